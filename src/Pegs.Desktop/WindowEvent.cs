using System.Numerics;

namespace Pegs.Desktop;

/// <summary>
/// One press, release, key or character as the window system delivered it: <see cref="Code"/> is
/// the key or the character's code point, <see cref="Position"/> the pointer's (top-left origin).
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, Vector2 Position);
