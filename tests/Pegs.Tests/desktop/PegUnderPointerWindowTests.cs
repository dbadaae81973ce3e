using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.Engine;

namespace Pegs.Tests.Desktop;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// On a full board the picture of a tall front stack covers the ground target of the peg behind
/// it. The peg the player points at is the one seen there: the engine picks it, and in the real
/// window a drag let go on the top of the front stack lands there.
/// </summary>
[Collection("Platform")]
public sealed class PegUnderPointerWindowTests : IDisposable
{
    // The bottom-right peg of the row (in front) has a 6 on top; the queue deals a 6.
    private const int FrontPeg = 3;
    private static readonly SavedBoard Save = new(
    [
        [1, 2, 3, 4, 5, 6, 7, 8],
        [2, 3, 4, 5, 6, 7, 8, 9],
        [3, 4, 5, 6, 7, 8, 9, 1],
        [4, 5, 6, 7, 8, 9, 1, 6],
    ], Queue: "6,2");

    private readonly TempDirectory _dir = new();

    public void Dispose()
    {
        Platform.Uninstall();
        _dir.Dispose();
    }

    private static TestGame Engine(int width, int height)
    {
        var game = Save.Start(width, height);
        game.Host.Step(3);
        return game;
    }

    /// <summary>The pixel just under the top of a peg's top ring, at its middle.</summary>
    private static Vector2 StackTop(TestGame game, int peg)
    {
        var foot = game.Peg(peg).Transform.Position;
        var top = game.Host.Scene.MainCamera!.WorldToScreenPoint(foot + new Vector3(0f, (game.Peg(peg).toruses.Count - 0.3f) * TestGame.H, 0f));
        return new Vector2(top.X, top.Y);
    }

    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 360, 640 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_top_of_every_stack_is_that_pegs_target(int width, int height)
    {
        var game = Engine(width, height);
        for (int peg = 0; peg < game.Pegs.Count; peg++)
        {
            var hit = game.Host.Scene.EventSystem.Raycast(StackTop(game, peg));
            Assert.True(hit == game.Peg(peg).landPlace!.Node, $"The top of peg {peg}'s stack picks {hit?.Parent?.Name ?? "nothing"} at {width}x{height}.");
        }
    }

    [WindowTheory]
    [MemberData(nameof(Sizes))]
    public void A_drag_let_go_on_the_top_of_a_front_stack_lands_there(int width, int height)
    {
        var game = Engine(width, height);
        var camera = game.Host.Scene.MainCamera!;
        var from = camera.WorldToScreenPoint(TorusLine.ActiveSlot with { Y = 0f });
        var to = StackTop(game, FrontPeg);
        Platform.Uninstall();
        var drag = FormattableString.Invariant($"{from.X:F0},{from.Y:F0}@30:{to.X:F0},{to.Y:F0}@60");

        var data = Save.WriteData(_dir.Path);
        var run = DesktopProcess.RunInWindow("--size", $"{width}x{height}", "--frames", "150", "--seed", "1", "--data-dir", data, "--drag", drag);
        Assert.True(run.ExitCode == 0, $"Exit code {run.ExitCode}: {run.Stderr}");

        using var after = SqliteSettingsStore.Open(data, new RecordingErrorLog());
        // The two 6s merged into a 7, which merged with nothing: the stack is one ring shorter, topped by 7.
        var front = Decode(after.GetString(SettingsKeys.TorusKey(FrontPeg), ""));
        Assert.Equal([4, 5, 6, 7, 8, 9, 1, 7], front);
    }

    private static int[] Decode(string stored)
    {
        var bytes = Convert.FromBase64String(stored);
        var values = new int[(bytes.Length - 1) / 4];
        for (int i = 0; i < values.Length; i++) values[i] = BitConverter.ToInt32(bytes, 1 + 4 * i);
        return values;
    }
}
