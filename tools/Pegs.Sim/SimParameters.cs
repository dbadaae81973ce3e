using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pegs.Sim;

/// <summary>
/// What decides a run's games: two runs with equal parameters play identical games. Kept beside the
/// output as run.json, so that shards can be checked against each other before they are merged.
/// </summary>
public sealed record SimParameters
{
    public const string FileName = "run.json";

    public string[] Cohorts { get; init; } = [""];
    public int Games { get; init; } = 100;
    public string Bot { get; init; } = Pegs.Flow.PlayerModel.LookaheadName;
    public int Seed { get; init; } = 1;
    public double WatchRate { get; init; } = 0.4;
    public double MaxMinutes { get; init; } = 120;
    /// <summary>This output's share of the games, 1-based; 1 of 1 for a whole run.</summary>
    public int ShardIndex { get; init; } = 1;
    public int ShardCount { get; init; } = 1;
    /// <summary>The build that played the games; shards from different builds do not merge.</summary>
    public string Build { get; init; } = Pegs.Engine.BuildIdentity.Current;

    /// <summary>Game indices this shard plays: every ShardCount-th, so shards never overlap and together cover all.</summary>
    public bool PlaysGame(int game) => game % ShardCount == ShardIndex - 1;

    public IEnumerable<GameAssignment> Assignments()
    {
        for (int c = 0; c < Cohorts.Length; c++)
        {
            for (int game = 0; game < Games; game++)
            {
                if (PlaysGame(game)) yield return new GameAssignment(c, Cohorts[c], game, GameAssignment.SeedFor(Seed, game));
            }
        }
    }

    /// <summary>The same run as a whole (shard 1 of 1).</summary>
    public SimParameters Whole() => this with { ShardIndex = 1, ShardCount = 1 };

    /// <summary>Equal but for the shard.</summary>
    public bool SameRunAs(SimParameters other) =>
        Cohorts.SequenceEqual(other.Cohorts) && Games == other.Games && Bot == other.Bot && Seed == other.Seed
        && WatchRate.Equals(other.WatchRate) && MaxMinutes.Equals(other.MaxMinutes) && Build == other.Build
        && ShardCount == other.ShardCount;

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static SimParameters FromJson(string text) =>
        JsonSerializer.Deserialize<SimParameters>(text, Json) ?? throw new JsonException("empty run description");
}
