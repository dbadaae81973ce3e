namespace Pegs.Engine;

/// <summary>Pointer event data: where the pointer is, in pixels from the bottom left.</summary>
public readonly record struct PointerEvent(System.Numerics.Vector2 Position, Node Target);

public interface IPointerEnterHandler { void OnPointerEnter(PointerEvent e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEvent e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
