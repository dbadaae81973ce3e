using System.Text.Json.Serialization;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>One kept score and the local date-time (ticks) at which it was reported.</summary>
public sealed record LeaderboardEntry(
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("timeTicks")] long TimeTicks);
