using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Bench;

/// <summary>
/// Frames with a merge and a tower running: the first peg holds a 10 under a 9, and a 9 dealt onto
/// it merges into a 10, which completes the tower and clears the peg. The peg is stacked again and
/// the move played again, over and over; only the frames of the game are timed.
/// </summary>
internal static class MergeTowerBench
{
    private static readonly int[] Stack = [10, 9];
    private const int DealtNine = 9;
    private const int MaxFramesPerMove = 600;

    // Its routines run only here. Until the runtime has compiled them fully (which it does some
    // time after their first calls, not after a count of frames) the figure is two to four times
    // the settled one.
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(2);

    /// <summary>Plays merges and towers, untimed, for long enough that what they run is fully compiled.</summary>
    public static void WarmUp()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < WarmUpTime) Measure(10_000);
    }

    public static FrameBench.Result Measure(int frames)
    {
        // Enough nines dealt for every move of the run.
        var platform = FrameBench.Launch(ringsPerPeg: 8, firstPeg: Stack, dealt: DealtNine.ToString());
        var scenes = platform.Scenes;
        var game = GameSystem.Find(scenes.Active!)!.gameMgr;
        var peg = game.pivotsMgr.Pivots[0];
        var step = FrameBench.Stepper(platform);
        for (int i = 0; i < 5; i++) step();

        var clock = new System.Diagnostics.Stopwatch();
        long bytes = 0;
        int timed = 0;
        while (timed < frames)
        {
            if (peg.Height == 0) peg.SetToruses(Stack);
            var active = game.torusLine.GetActiveTorus();
            // The queue may deal otherwise (its own rules run after the preset): make it a nine.
            if (active.Value != DealtNine) active.Init(DealtNine);
            if (!peg.CanLandTorus(active))
                throw new InvalidOperationException($"the merge bench cannot play a {active.Value} on a peg of {peg.Height}");
            game.MoveActiveTorus(peg.Transform.Position with { Y = 0 });
            step();
            game.HighlightPivot(peg);
            game.CompleteMoveAction();
            int frame = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            do
            {
                step();
                frame++;
            } while ((peg.Height > 0 || peg.IsBusy() || Pivot.totalActiveMerges > 0) && frame < MaxFramesPerMove);
            clock.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            timed += frame;
            if (frame >= MaxFramesPerMove) throw new InvalidOperationException("the merge and tower did not end");
        }
        return new FrameBench.Result(clock.Elapsed.TotalMicroseconds / timed, (double)bytes / timed);
    }
}
