using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// What a replay needs before its first frame: which build recorded it, the seed and cohort, how
/// the run was set up, the wall clock at launch, the stored values at launch and the few small
/// files beside them that steer the game.
/// </summary>
public sealed record ReplayHeader
{
    public required string Build { get; init; }
    public required int Seed { get; init; }
    /// <summary>The cohort the publisher SDK reported at launch; null when there was none.</summary>
    public string? Cohort { get; init; }
    public required string Scene { get; init; }
    /// <summary>Recorded in a window: the stand-in advert cards were there to watch, and the bot played at demo pace.</summary>
    public bool Windowed { get; init; }
    public bool Bot { get; init; }
    public string BotModel { get; init; } = "";
    public bool NoAds { get; init; }
    public long LaunchTicks { get; init; }
    public IReadOnlyList<KeyValuePair<string, SettingsEntry>> StoredValues { get; init; } = [];
    /// <summary>Data-directory files by name with their bytes at launch.</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> Files { get; init; } = [];
}
