using Pegs.Desktop;

namespace Pegs.Tests.Desktop;

/// <summary>
/// The launch's side game that builds the scene early: it plays its frame, and no thread of the
/// process (neither the one it ran on nor any other) is left seeing it instead of the real game.
/// </summary>
[Collection("Platform")]
public sealed class SceneWarmupTests : IDisposable
{
    public void Dispose() => EngineHost.Uninstall();

    [Fact]
    public void The_side_game_plays_its_frame_and_every_thread_keeps_the_game_it_had()
    {
        var game = new TestHost();
        var threadsOwn = HeadlessRunner.CreatePlatform(2, new MemorySettingsStore(), new FakeClock(), new ScriptedPublisherSdk(),
            new QuietServices(), new QuietServices(), new RecordingErrorLog());
        bool warmed = false;
        EngineHost? seenAfter = null;
        var aside = new Thread(() =>
        {
            EngineHost.InstallOnThisThread(threadsOwn);
            warmed = SceneWarmup.Run(null, 540, 960, Pegs.Rules.Cohort.Tutorial);
            seenAfter = EngineHost.Current;
        });
        aside.Start();
        aside.Join();
        EngineHost? seenElsewhere = null;
        var other = new Thread(() => seenElsewhere = EngineHost.Current);
        other.Start();
        other.Join();

        Assert.True(warmed);
        Assert.Same(threadsOwn, seenAfter);
        Assert.Same(game.Platform, seenElsewhere);
        Assert.Same(game.Platform, EngineHost.Current);
        Assert.Null(game.Platform.Scenes.Active);
        Assert.Null(threadsOwn.Scenes.Active);
    }

    [Fact]
    public void A_scene_the_catalog_lacks_is_no_warm_up_and_no_error() =>
        Assert.False(SceneWarmup.Run("no such scene", 540, 960, null));
}
