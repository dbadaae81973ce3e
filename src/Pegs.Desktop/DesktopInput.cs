using System.Numerics;
using System.Text;
using Pegs.Engine;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// Fills the engine's input from the mouse and keyboard once per frame. The mouse stands in for
/// the first touch. Scripted clicks (for tests) replace the mouse for the whole run and go through
/// exactly the same fields, so the event system cannot tell them apart.
/// </summary>
internal sealed class DesktopInput
{
    // The keyboard's keys behind each of the game's keys: the top row and the keypad both drop rings.
    private static readonly (KeyboardKey Key, GameKeys GameKey)[] KeyMap =
    [
        (KeyboardKey.Escape, GameKeys.Escape), (KeyboardKey.F2, GameKeys.F2),
        (KeyboardKey.One, GameKeys.Digit1), (KeyboardKey.Two, GameKeys.Digit2),
        (KeyboardKey.Three, GameKeys.Digit3), (KeyboardKey.Four, GameKeys.Digit4),
        (KeyboardKey.Kp1, GameKeys.Digit1), (KeyboardKey.Kp2, GameKeys.Digit2),
        (KeyboardKey.Kp3, GameKeys.Digit3), (KeyboardKey.Kp4, GameKeys.Digit4),
        (KeyboardKey.D, GameKeys.D), (KeyboardKey.M, GameKeys.M),
    ];

    private readonly ScriptedPointer _scripted;
    private readonly StringBuilder _typed = new();

    private readonly IReadOnlyList<ScriptedKey> _keys;

    public DesktopInput(IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedDrag> drags, IReadOnlyList<ScriptedKey> keys)
    {
        _keys = keys;
        _scripted = new ScriptedPointer(clicks, drags);
    }

    /// <summary>Reads this frame's input; <paramref name="frame"/> counts from 1.</summary>
    public void Read(InputState input, int frame, int screenHeight)
    {
        if (_scripted.IsScripted)
        {
            _scripted.Apply(input, frame);
        }
        else
        {
            var mouse = Raylib.GetMousePosition();
            ScriptedPointer.SetPointer(input, Raylib.IsMouseButtonDown(MouseButton.Left), new Vector2(mouse.X, screenHeight - mouse.Y));
        }

        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        input.TypedText += _typed.ToString();
        input.BackspacePressed |= Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        input.EnterPressed |= Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        input.EscapePressed |= Raylib.IsKeyPressed(KeyboardKey.Escape);
        ScriptedKey.ApplyAll(_keys, input, frame);
        foreach (var (key, gameKey) in KeyMap)
            if (Raylib.IsKeyPressed(key)) input.KeysPressed |= gameKey;
    }
}
