using System.Numerics;
using System.Text;
using Pegs.Engine;
using Pegs.Services;
using Raylib_cs;

namespace Pegs.Desktop;

/// <summary>
/// Fills the engine's input from the mouse and keyboard once per frame. The mouse stands in for
/// the first touch. Every press and release the window delivered reaches the game, in order: a
/// press and its release that fell within one frame are played out over two frames (pressed,
/// then released), as a touch screen would have reported them, so a quick click still clicks.
/// Scripted clicks (for tests) replace the mouse for the whole run and go through exactly the
/// same fields, so the event system cannot tell them apart.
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
    private readonly List<WindowEvent> _events = new();
    // Presses and releases not yet shown to the game: at most one goes in a frame.
    private readonly Queue<WindowEvent> _pointer = new();
    private bool _pressed;
    private bool _hooked;

    public DesktopInput(IReadOnlyList<ScriptedClick> clicks, IReadOnlyList<ScriptedDrag> drags, IReadOnlyList<ScriptedKey> keys)
    {
        _keys = keys;
        _scripted = new ScriptedPointer(clicks, drags);
    }

    /// <summary>
    /// Starts hearing the window's events one by one (once the window is open); without that the
    /// input is polled once a frame, and a click shorter than a frame is lost. Says why in one line.
    /// </summary>
    public void HearWindowEvents()
    {
        var problem = WindowEventQueue.Install();
        _hooked = problem == null;
        if (problem != null) Console.Error.WriteLine($"pegs: input is read once a frame, so a click shorter than a frame can be missed ({problem})");
    }

    /// <summary>Reads this frame's input; <paramref name="frame"/> counts from 1.</summary>
    public void Read(InputState input, int frame, int screenHeight)
    {
        _typed.Clear();
        if (_hooked) ReadEvents(input, screenHeight);
        else Poll(input, screenHeight);
        if (_scripted.IsScripted) _scripted.Apply(input, frame);
        input.TypedText += _typed.ToString();
        ScriptedKey.ApplyAll(_keys, input, frame);
    }

    private void ReadEvents(InputState input, int screenHeight)
    {
        _events.Clear();
        WindowEventQueue.Drain(_events);
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case WindowEventKind.PointerDown or WindowEventKind.PointerUp:
                    _pointer.Enqueue(e);
                    break;
                case WindowEventKind.Character:
                    if (Rune.IsValid(e.Code)) _typed.Append(new Rune(e.Code).ToString());
                    break;
                case WindowEventKind.KeyDown or WindowEventKind.KeyRepeat:
                    Key(input, (KeyboardKey)e.Code, e.Kind == WindowEventKind.KeyRepeat);
                    break;
            }
        }
        var mouse = Raylib.GetMousePosition();
        if (_pointer.TryDequeue(out var next))
        {
            _pressed = next.Kind == WindowEventKind.PointerDown;
            // A press still held goes where the pointer is now; a release, or a press whose
            // release is already waiting, where it happened.
            if (!_pressed || _pointer.Count > 0) mouse = next.Position;
        }
        ScriptedPointer.SetPointer(input, _pressed, new Vector2(mouse.X, screenHeight - mouse.Y));
    }

    private void Key(InputState input, KeyboardKey key, bool repeat)
    {
        if (key == KeyboardKey.Backspace)
        {
            // In its place among the typed characters, so that a quick correction stays one.
            _typed.Append(InputState.BackspaceChar);
            return;
        }
        if (repeat) return;
        if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) input.EnterPressed = true;
        if (key == KeyboardKey.Escape) input.EscapePressed = true;
        foreach (var (mapped, gameKey) in KeyMap)
            if (mapped == key) input.KeysPressed |= gameKey;
    }

    /// <summary>Where the window's events cannot be heard: raylib's state and its queued keys and characters.</summary>
    private void Poll(InputState input, int screenHeight)
    {
        var mouse = Raylib.GetMousePosition();
        ScriptedPointer.SetPointer(input, Raylib.IsMouseButtonDown(MouseButton.Left), new Vector2(mouse.X, screenHeight - mouse.Y));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(new Rune(c).ToString());
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            Key(input, key, repeat: false);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append(InputState.BackspaceChar);
    }
}
