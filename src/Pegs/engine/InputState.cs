namespace Pegs.Engine;

/// <summary>What the player is doing right now; the host fills it in before each tick.</summary>
public sealed class InputState
{
    /// <summary>True while the primary pointer (the first touch, or the left mouse button) is held.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public System.Numerics.Vector2 PointerPosition { get; set; }

    /// <summary>Number of fingers on the screen; the desktop reports 1 while the mouse button is held.</summary>
    public int TouchCount { get; set; }

    /// <summary>True when the input comes from a mouse rather than a touch screen.</summary>
    public bool IsMouse { get; set; } = true;

    /// <summary>A Backspace among <see cref="TypedText"/>: it removes the character before it.</summary>
    public const char BackspaceChar = '\b';

    /// <summary>
    /// Characters typed since the last tick, in the order they were typed; a Backspace is
    /// <see cref="BackspaceChar"/> in its place, so that "4", Backspace, "3" in one frame leaves "3".
    /// </summary>
    public string TypedText { get; set; } = "";

    /// <summary>A Backspace whose place among the typed characters is not known: it applies after them.</summary>
    public bool BackspacePressed { get; set; }
    public bool EnterPressed { get; set; }
    public bool EscapePressed { get; set; }

    /// <summary>The game's keys pressed since the last tick.</summary>
    public GameKeys KeysPressed { get; set; }

    public bool WasPressed(GameKeys key) => (KeysPressed & key) != 0;

    /// <summary>Clears the one-frame key and text events; the host calls it after each tick.</summary>
    public void ClearFrameEvents()
    {
        TypedText = "";
        BackspacePressed = false;
        EnterPressed = false;
        EscapePressed = false;
        KeysPressed = GameKeys.None;
    }
}
