using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// Every service the game reaches outside itself, on top of what the engine needs. The scene is
/// given it at load; <see cref="Current"/> stays as the one documented way in for the game's own
/// static reads (ring height, stack limit, the stored settings) that have no scene to ask. A test
/// installs a fresh one per test, like a launch.
/// </summary>
public sealed class Platform : EngineHost
{
    /// <summary>The installed platform; throws when none is installed.</summary>
    public static new Platform Current => (Platform)EngineHost.Current;

    public required ISettingsStore Settings { get; init; }
    public required IClock Clock { get; init; }
    public required IRandomSource Random { get; init; }
    public required IPublisherSdk Sdk { get; init; }
    public required ILeaderboard Leaderboard { get; init; }
    public required IHaptics Haptics { get; init; }

    /// <summary>Where the stand-in SDK and leaderboard draw their screens; nothing without a window.</summary>
    public IOverlayService Overlays { get; init; } = NoOverlays.Instance;
}
