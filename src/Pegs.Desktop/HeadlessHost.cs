using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>
/// No window: fixed frames of 1/60 s, as fast as they run, at the size --size asks for. Nothing
/// is drawn; scripted clicks and drags still arrive, so a headless run can be driven like a window.
/// </summary>
internal sealed class HeadlessHost : FrameHost
{
    public const float FixedFrameTime = 1f / 60f;

    private readonly ScriptedPointer _pointer;

    public HeadlessHost(HostOptions options, Platform platform) : base(options, platform, demoBot: false)
    {
        _pointer = new ScriptedPointer(options.Clicks, options.Drags);
    }

    public int Run(string sceneName, Func<bool> stopRequested) => RunLoop(sceneName, stopRequested);

    protected override void UpdateScreenSize()
    {
        Platform.Screen.Width = Options.Width;
        Platform.Screen.Height = Options.Height;
    }

    protected override void ReadInput(InputState input, int frame)
    {
        if (_pointer.IsScripted) _pointer.Apply(input, frame);
        ScriptedKey.ApplyAll(Options.Keys, input, frame);
    }

    protected override float FrameTime(int frame) => FixedFrameTime;

    protected override bool Present(int frame, string? screenshot) => true;
}
