namespace Pegs.Sim;

/// <summary>A value with its 95 % confidence interval.</summary>
public readonly record struct Estimate(double Value, double Low, double High);
