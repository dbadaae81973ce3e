using Pegs.Flow;
using Pegs.SceneSetup;
using Pegs.Tests.Support;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Players;
using Pegs.Rules;

/// <summary>
/// The caches may only spare work, never change what is played or shown: each game here is played
/// twice on fresh data folders, once as the game runs and once with every cache off, and every
/// frame's record, the stored rows and events.jsonl must come out the same.
/// </summary>
[Collection("Platform")]
public sealed class CachesOffTests
{
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// One game: who plays (the built-in player at the window's pace, so cards and panels stay up
    /// for a while), where, and what happens to it on given frames.
    /// </summary>
    public sealed record Game(string Name, int Seed, string? Cohort, int Width, int Height, int Frames,
        string Model = PlayerModel.SimpleName, bool NewPlayer = false, int PreludeFrames = 0,
        (int frame, int width, int height)[]? Resizes = null, (int frame, GameKeys keys)[]? Keys = null, int ClickEvery = 0,
        bool Bot = true, (int frame, Action<Platform, Scene> step)[]? Script = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Game> Games => new()
    {
        new Game("bot, portrait, no cohort", Seed: 1, Cohort: null, 540, 960, 2400),
        new Game("lookahead bot, landscape, effects and zoning", Seed: 7, Cohort: "New_Effects Zoning Merge_anim_big", 1280, 720, 2400,
            Model: PlayerModel.LookaheadName),
        new Game("bot, tap moves and a lower camera, resized both ways", Seed: 3, Cohort: "Tap_Moves Camera_angle_50 Values_incremental_big", 540, 960, 2400,
            Resizes: [(300, 1280, 720), (900, 720, 1280), (1500, 320, 1000)], ClickEvery: 53),
        new Game("menus and stand-in cards over each other", Seed: 5, Cohort: "Discard_top_merge", 540, 960, 1500,
            Keys: [(120, GameKeys.Escape), (180, GameKeys.F2), (240, GameKeys.Escape), (300, GameKeys.Escape), (400, GameKeys.F2), (460, GameKeys.Escape), (500, GameKeys.M), (620, GameKeys.Escape)],
            ClickEvery: 37),
        new Game("a new player's tutorial", Seed: 2, Cohort: null, 540, 960, 2400, NewPlayer: true),
        new Game("restored from a saved board", Seed: 4, Cohort: "Values_helping_fast", 720, 1280, 1500, PreludeFrames: 1800),
        new Game("a board at rest, changed between frames", Seed: 6, Cohort: null, 540, 960, 400, Bot: false, Script: BetweenFrames,
            Resizes: [(330, 960, 540)]),
    };

    // What the bot's games never do, on a board where nothing else happens: a canvas joins a node
    // whose child was already asked about, a component is switched off and on again, a card is
    // raised over another under the pointer and clicked.
    private static readonly (int frame, Action<Platform, Scene> step)[] BetweenFrames =
    [
        (10, (_, scene) =>
        {
            var probe = scene.CreateNode("probe");
            var rect = probe.CreateChild("probe rect");
            rect.AddComponent<UIElement>().size = new System.Numerics.Vector2(300, 300);
            rect.AddComponent<UIImage>();
            var spinner = scene.CreateNode("spinner");
            spinner.AddComponent<WorldImage>();
            spinner.AddComponent<Spinner>();
        }),
        (20, (_, scene) => Find(scene, "probe rect").Transform.LocalPosition = new System.Numerics.Vector3(50, 50, 0)),
        (30, (_, scene) => Find(scene, "probe").AddComponent<Canvas>().sortingOrder = 100),
        // Written past the element, as a stray mover might: the layout must put it back.
        (40, (_, scene) => Find(scene, "probe rect").Transform.LocalPosition = new System.Numerics.Vector3(80, 80, 0)),
        (50, (_, scene) => Find(scene, "spinner").GetComponent<Spinner>()!.Enabled = false),
        // The tree changes while it is off, so the frame gathers its steppers without it.
        (55, (_, scene) => scene.CreateNode("nudge")),
        (60, (_, scene) => Find(scene, "spinner").GetComponent<Spinner>()!.Enabled = true),
        (100, (platform, scene) =>
        {
            var canvas = Find(scene, "probe");
            foreach (var name in new[] { "card a", "card b" })
            {
                var card = canvas.CreateChild(name);
                card.AddComponent<UIElement>().size = new System.Numerics.Vector2(900, 900);
                var image = card.AddComponent<UIImage>();
                card.AddComponent<UIButton>().AddClickHandler(() => image.color = new System.Numerics.Vector4(1, 0, 0, 1));
            }
            platform.Input.PointerPosition = new System.Numerics.Vector2(platform.Screen.Width / 2f, platform.Screen.Height / 2f);
        }),
        (120, (_, scene) => Find(scene, "card a").SetAsLastSibling()),
        (130, (platform, _) => { platform.Input.PointerPressed = true; platform.Input.TouchCount = 1; }),
        (132, (platform, _) => { platform.Input.PointerPressed = false; platform.Input.TouchCount = 0; }),
        // The queue's ring turns dark where it stands: its label takes the light ink.
        (200, (_, scene) => BoardOf(scene).torusLine.GetActiveTorus().SetColor(new System.Numerics.Vector4(0.1f, 0.1f, 0.15f, 1f))),
        // A peg of the row goes off and comes back: its neighbours' labels read the row.
        (220, (_, scene) => BoardOf(scene).pivotsMgr.Pivots[1].Node.SetActive(false)),
        (240, (_, scene) => BoardOf(scene).pivotsMgr.Pivots[1].Node.SetActive(true)),
        // The cards go, the pointer rests on the first peg, and the peg moves from under it.
        (250, (platform, scene) =>
        {
            Find(scene, "probe").SetActive(false);
            var camera = scene.MainCamera!;
            var over = camera.WorldToScreenPoint(BoardOf(scene).pivotsMgr.Pivots[0].Transform.Position + new System.Numerics.Vector3(0, 1.5f, 0));
            platform.Input.PointerPosition = new System.Numerics.Vector2(over.X, over.Y);
            platform.Input.IsMouse = true;
        }),
        (270, (_, scene) => BoardOf(scene).pivotsMgr.Pivots[0].Transform.LocalPosition += new System.Numerics.Vector3(3f, 0, 0)),
    ];

    private static GameMgr BoardOf(Scene scene) => GameSystem.Find(scene)!.gameMgr;

    private static Node Find(Scene scene, string name)
    {
        static Node? In(Node node, string name)
        {
            if (node.Name == name) return node;
            foreach (var child in node.Children)
                if (In(child, name) is { } found) return found;
            return null;
        }
        foreach (var root in scene.Roots)
            if (In(root, name) is { } found) return found;
        throw new InvalidOperationException($"No node named {name}.");
    }

    /// <summary>Turns its node a little every frame it steps.</summary>
    private sealed class Spinner : Component
    {
        public override void Update() => Transform.LocalEulerAngles += new System.Numerics.Vector3(0, 0, 3);
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_plays_and_shows_the_same_with_every_cache_off(Game game)
    {
        string root = Path.Combine(Path.GetTempPath(), "pegs-caches-" + Guid.NewGuid().ToString("N"));
        try
        {
            string prelude = Path.Combine(root, "prelude");
            Directory.CreateDirectory(prelude);
            if (game.PreludeFrames > 0) Play(game with { Frames = game.PreludeFrames, Resizes = null, Keys = null }, prelude, cachesOff: false);
            var cached = Play(game, CopyOf(prelude, Path.Combine(root, "cached")), cachesOff: false);
            var uncached = Play(game, CopyOf(prelude, Path.Combine(root, "uncached")), cachesOff: true);

            Assert.Equal(game.Frames, uncached.Frames.Count);
            int first = cached.Frames.Zip(uncached.Frames).TakeWhile(p => p.First == p.Second).Count();
            Assert.True(first == game.Frames, $"frame {first + 1} differs with the caches off");
            Assert.Equal(cached.Rows, uncached.Rows);
            Assert.Equal(cached.Events, uncached.Events);
            Assert.NotEmpty(cached.Events);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    // The mouse wanders over the whole window, over buttons, cards and pegs, and presses now and
    // then for a frame: hovering and clicking go through every hit test the event system keeps.
    private static void Point(Platform platform, int frame, int clickEvery)
    {
        var screen = platform.Screen;
        platform.Input.PointerPosition = new System.Numerics.Vector2(
            screen.Width * (0.5f + 0.48f * MathF.Sin(frame * 0.031f)), screen.Height * (0.5f + 0.48f * MathF.Sin(frame * 0.047f + 1f)));
        bool pressed = frame % clickEvery == 0;
        platform.Input.PointerPressed = pressed;
        platform.Input.TouchCount = pressed ? 1 : 0;
    }

    private static string CopyOf(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return to;
    }

    private sealed record Outcome(List<long> Frames, List<string> Rows, string Events);

    private static Outcome Play(Game game, string dir, bool cachesOff)
    {
        var clock = new FakeClock();
        var log = new RecordingErrorLog();
        var overlays = new StandInCards();
        var store = SqliteSettingsStore.Open(dir, log);
        // A player who keeps the events log: nothing is written before the privacy card is answered.
        new StandInChoices(dir, log).AnswerConsent(eventsEnabled: true);
        var sdk = new LocalPublisherSdk(dir, clock, log, new InterstitialPacing(clock.NowTicks), game.Cohort, noAds: false, overlays, game.NewPlayer ? Cohort.Tutorial : null);
        var platform = new Platform
        {
            Settings = store,
            Clock = clock,
            Random = new SeededRandom(game.Seed),
            Sdk = sdk,
            Leaderboard = new LocalLeaderboard(dir, clock, log, overlays),
            Haptics = new RecordingHaptics(),
            Log = log,
            Overlays = overlays,
        };
        platform.Scenes.CachesOff = cachesOff;
        platform.Screen.Width = game.Width;
        platform.Screen.Height = game.Height;
        var frames = new List<long>(game.Frames);
        Platform.Install(platform);
        try
        {
            SampleScene.Register(platform.Scenes);
            platform.Scenes.Load(SampleScene.Name);
            var model = PlayerModel.ByName(game.Model)!;
            int seenLoads = -1;
            for (int frame = 1; frame <= game.Frames; frame++)
            {
                if (platform.Scenes.LoadCount != seenLoads && game.Bot)
                {
                    seenLoads = platform.Scenes.LoadCount;
                    GameBot.Attach(platform.Scenes.Active!, demo: true, seed: game.Seed, model: model);
                }
                foreach (var (at, width, height) in game.Resizes ?? [])
                    if (at == frame) (platform.Screen.Width, platform.Screen.Height) = (width, height);
                foreach (var (at, keys) in game.Keys ?? [])
                    if (at == frame) platform.Input.KeysPressed = keys;
                if (game.ClickEvery > 0) Point(platform, frame, game.ClickEvery);
                foreach (var (at, step) in game.Script ?? [])
                    if (at == frame) step(platform, platform.Scenes.Active!);
                platform.Scenes.Tick(FrameTime);
                clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60));
                platform.Input.ClearFrameEvents();
                store.Flush();
                frames.Add(SceneFrameRecord.Of(platform.Scenes.Active!));
            }
        }
        finally
        {
            store.Dispose();
            sdk.Dispose();
            Platform.Uninstall();
        }
        using var reread = SqliteSettingsStore.Open(dir, log);
        var rows = reread.Rows().Select(r => $"{r.Key}={r.Value}").ToList();
        string events = File.Exists(Path.Combine(dir, LocalPublisherSdk.EventsFileName)) ? File.ReadAllText(Path.Combine(dir, LocalPublisherSdk.EventsFileName)) : "";
        Assert.Empty(log.Messages);
        return new Outcome(frames, rows, events);
    }
}
