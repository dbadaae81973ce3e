/*
 * Tells which WindowEvent field carries data: Position for pointer kinds, Code for the rest.
 */
namespace Pegs.Desktop;

internal enum WindowEventKind
{
    PointerDown,
    PointerUp,
    KeyDown,
    KeyRepeat,
    Character,
}
