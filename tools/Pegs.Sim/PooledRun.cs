namespace Pegs.Sim;

/// <summary>One whole run inside a pooled one: its seed, its games per cohort, the folder it was read from and the SHA-256 of its games.csv.</summary>
public sealed record PooledRun(int Seed, int Games, string Source, string GamesDigest);
