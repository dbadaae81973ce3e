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
    private readonly IReadOnlyList<ScriptedClick> _clicks;
    private readonly IReadOnlyList<ScriptedDrag> _drags;
    private readonly StringBuilder _typed = new();
    private Vector2 _scriptedPosition;

    public DesktopInput(IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedDrag> drags)
    {
        _clicks = clicks;
        _drags = drags;
    }

    /// <summary>Reads this frame's input; <paramref name="frame"/> counts from 1.</summary>
    public void Read(InputState input, int frame, int screenHeight)
    {
        bool pressed;
        Vector2 position;
        if (_clicks.Count > 0 || _drags.Count > 0)
        {
            pressed = false;
            foreach (var click in _clicks)
            {
                if (click.Frame == frame) { pressed = true; _scriptedPosition = click.Position; }
                else if (click.Frame + 1 == frame && !pressed) _scriptedPosition = click.Position;
            }
            foreach (var drag in _drags)
            {
                if (frame < drag.FromFrame || frame > drag.ToFrame) continue;
                pressed = true;
                _scriptedPosition = Vector2.Lerp(drag.From, drag.To, (frame - drag.FromFrame) / (float)(drag.ToFrame - drag.FromFrame));
            }
            position = _scriptedPosition;
        }
        else
        {
            var mouse = Raylib.GetMousePosition();
            position = new Vector2(mouse.X, screenHeight - mouse.Y);
            pressed = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        input.IsMouse = true;
        input.PointerPosition = position;
        input.PointerPressed = pressed;
        input.TouchCount = pressed ? 1 : 0;

        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        input.TypedText += _typed.ToString();
        input.BackspacePressed |= Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace);
        input.EnterPressed |= Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        input.EscapePressed |= Raylib.IsKeyPressed(KeyboardKey.Escape);
    }
}
