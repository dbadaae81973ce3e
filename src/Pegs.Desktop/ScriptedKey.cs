using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>
/// A key that --key presses on frame <see cref="Frame"/>: Esc, Enter, Backspace or F2 by name
/// ("esc", "enter", "backspace", "f2"), anything else typed as text, where 1 to 4, D and M also
/// press the game's keys, as they do on the keyboard. It goes into the same input fields as the
/// keyboard, beside it.
/// </summary>
public sealed record ScriptedKey(string Key, int Frame)
{
    public const string Escape = "esc";
    public const string Enter = "enter";
    public const string Backspace = "backspace";
    public const string F2 = "f2";

    public static void ApplyAll(IReadOnlyList<ScriptedKey> keys, InputState input, int frame)
    {
        foreach (var key in keys)
        {
            if (key.Frame != frame) continue;
            switch (key.Key)
            {
                case Escape:
                    input.EscapePressed = true;
                    input.KeysPressed |= GameKeys.Escape;
                    break;
                case Enter: input.EnterPressed = true; break;
                case Backspace: input.BackspacePressed = true; break;
                case F2: input.KeysPressed |= GameKeys.F2; break;
                default:
                    input.TypedText += key.Key;
                    foreach (char c in key.Key) input.KeysPressed |= GameKeyOf(c);
                    break;
            }
        }
    }

    private static GameKeys GameKeyOf(char c) => char.ToLowerInvariant(c) switch
    {
        '1' => GameKeys.Digit1,
        '2' => GameKeys.Digit2,
        '3' => GameKeys.Digit3,
        '4' => GameKeys.Digit4,
        'd' => GameKeys.D,
        'm' => GameKeys.M,
        _ => GameKeys.None,
    };
}
