using Pegs.Engine;

namespace Pegs.Desktop;

/// <summary>
/// A key that --key presses on frame <see cref="Frame"/>: Esc, Enter or Backspace by name
/// ("esc", "enter", "backspace"), anything else typed as text. It goes into the same input fields
/// as the keyboard, beside it.
/// </summary>
public readonly record struct ScriptedKey(string Key, int Frame)
{
    public const string Escape = "esc";
    public const string Enter = "enter";
    public const string Backspace = "backspace";

    public static void ApplyAll(IReadOnlyList<ScriptedKey> keys, InputState input, int frame)
    {
        foreach (var key in keys)
        {
            if (key.Frame != frame) continue;
            switch (key.Key)
            {
                case Escape: input.EscapePressed = true; break;
                case Enter: input.EnterPressed = true; break;
                case Backspace: input.BackspacePressed = true; break;
                default: input.TypedText += key.Key; break;
            }
        }
    }
}
