namespace Pegs.Desktop;

/// <summary>The headings <c>--help</c> lists the flags under, in this order.</summary>
public enum FlagGroup
{
    Play,
    Window,
    Replays,
    Testing,
    Measuring,
    About,
}
