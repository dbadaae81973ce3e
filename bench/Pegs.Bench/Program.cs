/*
 * Times one frame of a headless game and then the parts of that frame, and prints microseconds and
 * allocated bytes for each. The first argument may instead pick a soak run, the seeding of a data
 * directory or the merge-and-tower frame alone. The default run launches one board through
 * FrameBench, warms it up, measures each step against that same live board, and repeats the whole
 * frame with a mouse. It then launches fresh boards with 0, 4 and 8 rings per peg and ends with
 * the merge bench. FrameBench.Check runs between the stages and throws if the board has changed,
 * since the figures compare only while the rings stay put.
 */
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Players;

namespace Pegs.Bench;

/// <summary>
/// Frame benchmark: run with `dotnet run -c Release --project bench/Pegs.Bench [-- frames]`
/// (`-- merge [frames] [rounds]` for the merge-and-tower frame alone).
/// Prints the time and the bytes allocated per frame of the whole game, then of its parts.
/// </summary>
public static class Program
{
    /// <summary>
    /// Ten percent of this, 20,000 frames, is the default for a round of the merge bench.
    /// </summary>
    private const int DefaultFrames = 200_000;
    private const int WarmupFrames = 20_000;

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "soak")
        {
            // A missing or non-numeric minute count falls back to the default rather than stopping
            // the run.
            return Soak.Run(args.Length > 1 && int.TryParse(args[1], out int minutes) ? minutes : Soak.DefaultMinutes);
        }
        // The pattern groups as args[0] is ("seed-board" or "seed-empty-board"), so the length
        // test covers both words and args[1] exists.
        if (args.Length == 2 && args[0] is "seed-board" or "seed-empty-board")
        {
            FrameBench.SeedDataDirectory(args[1], emptyBoard: args[0] == "seed-empty-board");
            return 0;
        }
        if (args.Length >= 1 && args[0] == "merge")
        {
            // Only the merge-and-tower frame, in rounds: quick to run beside another build's.
            int merged = args.Length > 1 && int.TryParse(args[1], out int m) ? m : DefaultFrames / 10;
            int rounds = args.Length > 2 && int.TryParse(args[2], out int r) ? r : 5;
            MergeTowerBench.WarmUp();
            // Repeated rounds print one line each, so the spread between them shows how steady the
            // figure is.
            for (int round = 0; round < rounds; round++)
            {
                var run = MergeTowerBench.Measure(merged);
                Console.WriteLine($"{"frame with a merge and a tower running",-55} {run.MicrosecondsPerFrame,9:F2} us {run.BytesPerFrame,9:F1} B");
            }
            return 0;
        }
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : DefaultFrames;
        var platform = FrameBench.Launch();
        var scenes = platform.Scenes;
        var scene = scenes.Active!;
        var game = GameSystem.Find(scene)!.gameMgr;
        // One stepper serves the warm-up, the timed frames and the mouse run, so they all advance
        // the same game.
        var Frame = FrameBench.Stepper(platform);
        FrameBench.Measure(Frame, WarmupFrames);
        // Checked before anything is timed: a board that failed to load or lost rings would give
        // figures for some other frame.
        FrameBench.Check(platform);
        var active = game.torusLine.GetActiveTorus();
        // The bot's thinking and the replay recorder are timed against the same frame, in the same run.
        var botRandom = new Random(1);
        var simple = new SimplePlayer();
        var lookahead = new LookaheadPlayer();
        // The process id keeps two benchmarks running at once from writing to the same file.
        string replayPath = Path.Combine(Path.GetTempPath(), $"pegs-bench-{Environment.ProcessId}.rpl");
        using var recorder = new ReplayWriter(replayPath, new ReplayHeader { Build = BuildIdentity.Current, Seed = 1, Scene = scene.Name });
        long clockTicks = 0;

        // The indented names are pieces of the whole frame, but they overlap and must not be added
        // up: the pointer events figure already contains the canvas layout. The steps are
        // delegates over the one live scene, so each must leave the rings where they are for the
        // later ones to stay comparable.
        var parts = new (string name, Action step)[]
        {
            ("whole frame (Scene.Tick)", Frame),
            ("  game-over test (PivotsMgr.IsComplete)", () => game.pivotsMgr.IsComplete(active)),
            ("  save of the row (PivotsMgr.FetchData)", game.pivotsMgr.FetchData),
            ("  save of the discard peg (DiscardPivot.FetchData)", game.discardPivot.FetchData),
            ("  level display (LevelMgr per-frame)", game.levelMgr.Update),
            ("  discard countdown (DiscardPivot per-frame)", game.discardPivot.Update),
            ("  one row peg's scan (Pivot per-frame)", game.pivotsMgr.Pivots[0].Update),
            ("  canvas layout (EventSystem.LayoutCanvases)", scene.EventSystem.LayoutCanvases),
            ("  pointer events (EventSystem.Process, layout included)", scene.EventSystem.Process),
            ("  timed routines (RoutineRunner.RunDue)", scene.Routines.RunDue),
            ("a frame's replay record (ReplayWriter.Append)", () => recorder.Append(ReplayFrame.Capture(platform, clockTicks++, FrameBench.FrameTime))),
            ("a move chosen by the simple player", () => simple.ChoosePivot(game, active, botRandom)),
            ("a move chosen by the lookahead player", () => lookahead.ChoosePivot(game, active, botRandom)),
        };
        int all = 0, live = 0, nodes = 0;
        var names = new Dictionary<string, int>();
        // Walks the node tree depth first and adds to the counters and the name table captured
        // from Main.
        void Count(Node node)
        {
            nodes++;
            names[node.Name] = names.GetValueOrDefault(node.Name) + 1;
            foreach (var c in node.Components) { all++; if (c.IsActiveAndEnabled) live++; }
            foreach (var child in node.Children) Count(child);
        }
        foreach (var root in scene.Roots) Count(root);
        // Any second argument turns on this list of the 15 commonest node names.
        if (args.Length > 1) foreach (var kv in names.OrderByDescending(k => k.Value).Take(15)) Console.WriteLine($"  {kv.Key}: {kv.Value}");
        Console.WriteLine($"frames: {frames}; scene: {nodes} nodes, {all} components, {live} active; routines {scene.Routines.Count}");
        foreach (var (name, step) in parts)
        {
            // Each part is warmed up by itself, because the whole-frame runs before it need not
            // have compiled its own delegate or the players' code.
            FrameBench.Measure(step, WarmupFrames);
            var r = FrameBench.Measure(step, frames);
            Console.WriteLine($"{name,-55} {r.MicrosecondsPerFrame,9:F2} us {r.BytesPerFrame,9:F1} B");
        }
        // In a window the mouse is always there: the hover test then runs every frame too.
        platform.Input.IsMouse = true;
        // Turning the mouse on brings in the hover test, so its code gets a warm-up before the
        // timed run.
        FrameBench.Measure(Frame, WarmupFrames);
        var hover = FrameBench.Measure(Frame, frames);
        Console.WriteLine($"{"whole frame with a mouse hovering (window)",-55} {hover.MicrosecondsPerFrame,9:F2} us {hover.BytesPerFrame,9:F1} B");
        FrameBench.Check(platform);
        // The file must be closed before it is deleted. The using declaration disposes the
        // recorder again when Main returns, so its Dispose has to bear a second call.
        recorder.Dispose();
        File.Delete(replayPath);

        // The cost of a frame must not grow with the rings on an idle board, with or without a mouse.
        Console.WriteLine();
        Console.WriteLine($"{"rings per peg",-20} {"idle us",9} {"idle B",9} {"hover us",9} {"hover B",9}");
        foreach (int rings in new[] { 0, 4, 8 })
        {
            // Launch installs a new platform in place of the last one, which is why all work on
            // the first board is finished by now.
            var board = FrameBench.Launch(rings);
            var BoardFrame = FrameBench.Stepper(board);
            FrameBench.Measure(BoardFrame, WarmupFrames);
            FrameBench.Check(board, rings);
            var idle = FrameBench.Measure(BoardFrame, frames);
            board.Input.IsMouse = true;
            // The middle of the screen gives the hover test a fixed place to look, the same for
            // each ring count.
            board.Input.PointerPosition = new System.Numerics.Vector2(board.Screen.Width / 2f, board.Screen.Height / 2f);
            FrameBench.Measure(BoardFrame, WarmupFrames);
            var hovering = FrameBench.Measure(BoardFrame, frames);
            FrameBench.Check(board, rings);
            Console.WriteLine($"{rings,-20} {idle.MicrosecondsPerFrame,9:F2} {idle.BytesPerFrame,9:F1} {hovering.MicrosecondsPerFrame,9:F2} {hovering.BytesPerFrame,9:F1}");
        }
        MergeTowerBench.WarmUp();
        // The bench stops only between moves, so it times at least this many frames and usually
        // some more.
        var busy = MergeTowerBench.Measure(frames / 10);
        Console.WriteLine($"{"frame with a merge and a tower running",-55} {busy.MicrosecondsPerFrame,9:F2} us {busy.BytesPerFrame,9:F1} B");
        return 0;
    }
}
