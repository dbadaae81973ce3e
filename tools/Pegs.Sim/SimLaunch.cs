using Pegs.Engine;
using Pegs.Services;
using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Players;

namespace Pegs.Sim;

/// <summary>
/// One launch of the game for the simulator: the platform on the given store and clock, the frame
/// runner with its exact sixtieth of a second, the scene loaded and the bot attached at the window
/// demo's pace. A single game and each session of a returning player start, step and end the same
/// way; only what they keep between launches differs.
/// </summary>
internal sealed class SimLaunch : IDisposable
{
    private readonly HeadlessRunner _runner;
    private readonly UnseenParts _unseen = new();
    private readonly FakeClock _clock;

    public SimLaunch(int seed, string cohort, ISettingsStore store, FakeClock clock, PlayerModel model, double watchRate)
    {
        _clock = clock;
        Sdk = new SimPublisherSdk(cohort, clock);
        var quiet = new QuietServices();
        Platform = HeadlessRunner.CreatePlatform(seed, store, clock, Sdk, quiet, quiet, new ConsoleErrorLog());
        // A whole sixtieth of a second in ticks, so that a game repeats to the tick.
        _runner = new HeadlessRunner(Platform, clock, TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
        UnseenParts.NoHover(Platform);
        Platform.Install(Platform);
        try
        {
            SampleScene.Register(Platform.Scenes);
            Platform.Scenes.Load(SampleScene.Name);
            // At the pace of the window demo, about a person's: game length in seconds and the advert spacing depend on it.
            Bot = GameBot.Attach(Platform.Scenes.Active!, demo: true, seed: seed, model: model);
            Bot.reviveShare = watchRate;
        }
        catch
        {
            Platform.Uninstall();
            throw;
        }
    }

    public Platform Platform { get; }
    public SimPublisherSdk Sdk { get; }
    public GameBot Bot { get; }

    /// <summary>The game manager in play, as the watches see it after the last step.</summary>
    public GameMgr? Game => GameSystem.Find(Platform.Scenes.Active!)?.gameMgr;

    /// <summary>Steps one frame and lets the watches look at the game it left.</summary>
    public GameMgr? Step(BoardWatch watch, RuleWatch rules)
    {
        _runner.Step(HeadlessRunner.FrameTime);
        var game = Game;
        _unseen.Look(Platform.Scenes.Active!);
        watch.Look(game);
        rules.Look(game, Bot, _clock.NowTicks);
        return game;
    }

    public void Dispose() => Platform.Uninstall();
}
