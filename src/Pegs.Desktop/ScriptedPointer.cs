using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>The pointer that --click and --drag script, frame by frame (frames count from 1).</summary>
internal sealed class ScriptedPointer(IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedDrag> drags)
{
    private Vector2 _position;

    /// <summary>True when any click or drag is scripted: the script then replaces the mouse for the whole run.</summary>
    public bool IsScripted => clicks.Count > 0 || drags.Count > 0;

    /// <summary>Puts the scripted pointer of <paramref name="frame"/> into <paramref name="input"/>.</summary>
    public void Apply(InputState input, int frame)
    {
        Read(frame, out bool pressed, out var position);
        SetPointer(input, pressed, position);
    }

    /// <summary>The one pointer there is stands in for the first touch, whether mouse or script moves it.</summary>
    public static void SetPointer(InputState input, bool pressed, Vector2 position)
    {
        input.IsMouse = true;
        input.PointerPosition = position;
        input.PointerPressed = pressed;
        input.TouchCount = pressed ? 1 : 0;
    }

    private void Read(int frame, out bool pressed, out Vector2 position)
    {
        pressed = false;
        foreach (var click in clicks)
        {
            if (click.Frame == frame) { pressed = true; _position = click.Position; }
            else if (click.Frame + 1 == frame && !pressed) _position = click.Position;
        }
        foreach (var drag in drags)
        {
            if (frame < drag.FromFrame || frame > drag.ToFrame) continue;
            pressed = true;
            _position = Vector2.Lerp(drag.From, drag.To, (frame - drag.FromFrame) / (float)(drag.ToFrame - drag.FromFrame));
        }
        position = _position;
    }
}
