namespace Pegs.Engine;

public enum UIShape { Rectangle, Rounded, Circle }

/// <summary>How a partly filled image is cut: from left to right, bottom to top, or clockwise from the top.</summary>
public enum FillMethod { Horizontal, Vertical, Radial }

public enum TextAlign { Left, Center, Right }
