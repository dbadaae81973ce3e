namespace Pegs.Engine;

/// <summary>
/// A component that answers the button on its node: <see cref="HandleClick"/> runs on every click.
/// The handler is wired at the start step. A node without a button is a mistake in building the
/// scene; it is logged, so the button that never answers is found rather than silently dead.
/// </summary>
public abstract class ButtonHandler : Component
{
    public override void Start()
    {
        var button = GetComponent<UIButton>();
        if (button == null)
        {
            EngineHost.Current.Log.Error($"{GetType().Name} on \"{Node.Name}\" has no button to answer; it will never be pressed.");
            return;
        }
        button.AddClickHandler(HandleClick);
    }

    /// <summary>What a click does; also what a scripted press (the built-in player) calls.</summary>
    public abstract void HandleClick();
}
