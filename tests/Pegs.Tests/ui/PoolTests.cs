/*
 * Checks that a pool makes its parts once and lends them again and again, first with a tiny part
 * and then with the finish burst that draws its pieces from a pool. Parts move between the pool's
 * available and used lists: GetPart lends one, a frame takes back those whose CanRemove is true,
 * and Init takes back all of them. The helpers build their scene switched off and activate it only
 * when the pool's size is set.
 */
using System.Numerics;
using Pegs.SceneSetup;
using Pegs.Tests.Support;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;

[Collection("Platform")]
public sealed class PoolTests
{
    /// <summary>
    /// A part that counts its Awake calls, to show that it is made once, and is finished when the
    /// test says so.
    /// </summary>
    private sealed class Part : IPoolable
    {
        public bool done;
        public int wakes;
        public override void Awake() => wakes++;
        public override bool CanRemove() => done;
    }

    private static readonly Template<IPoolable> PartTemplate = new("Part", (scene, root) => root.AddComponent<Part>());

    private static Pool MakePool(TestHost host, int size)
    {
        Pool pool = null!;
        host.Load("pool", scene =>
        {
            var node = scene.CreateNode("Pool");
            // Kept inactive until the template and size are set, so that the pool has both when it
            // wakes and makes its parts.
            node.SetActive(false);
            pool = node.AddComponent<Pool>();
            pool.poolPart = PartTemplate;
            pool.size = size;
            node.SetActive(true);
        });
        return pool;
    }

    [Fact]
    public void Parts_are_made_once_lent_in_order_and_taken_back_when_finished()
    {
        var host = new TestHost();
        var pool = MakePool(host, 3);
        var made = pool.available.ToList();
        // Every part has woken once and is hidden again before any is lent.
        Assert.All(made, p => Assert.Equal((1, false), (((Part)p).wakes, p.Node.ActiveSelf)));

        var a = pool.GetPart()!;
        var b = pool.GetPart()!;
        var c = pool.GetPart()!;
        // With all three lent, a fourth request gives null; the pool does not grow.
        Assert.Null(pool.GetPart());
        Assert.Equal(made, [a, b, c]);
        Assert.All(made, p => Assert.True(p.Node.ActiveSelf));

        ((Part)b).done = true;
        // Setting done moves nothing by itself; the pool collects finished parts when a frame
        // runs.
        host.Step();
        Assert.Equal([a, c], pool.used);
        Assert.Equal([b], pool.available);
        Assert.False(b.Node.ActiveSelf);

        ((Part)b).done = false;
        Assert.Same(b, pool.GetPart());
        pool.Init();
        Assert.Empty(pool.used);
        // Init takes parts back in the order they were lent. After b came back and was lent again,
        // that order is a, c, b.
        Assert.Equal([a, c, b], pool.available);
        Assert.All(made, p => Assert.False(p.Node.ActiveSelf));
        Assert.Equal(3, pool.Node.Children.Count);
    }

    private static FinishAnimationMgr BuildBurst(TestHost host, int size)
    {
        FinishAnimationMgr burst = null!;
        host.Load("burst", scene =>
        {
            var canvas = scene.CreateNode("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.SetActive(false);
            burst = GameFlowSceneBuilder.BuildFinishBurst(canvas);
            // The size is changed while the canvas is inactive, before the pool fills itself.
            burst.finishAnimationParts.size = size;
            canvas.SetActive(true);
        });
        return burst;
    }

    [Fact]
    public void A_new_burst_ends_the_one_in_flight_and_reuses_its_pieces()
    {
        var host = new TestHost();
        var burst = BuildBurst(host, GameFlowSceneBuilder.BurstPieceCount);
        var pool = burst.finishAnimationParts;
        burst.Init();
        host.Step(30);
        // Kept as a set, because the new burst may lend the same pieces in another order.
        var pieces = pool.used.ToHashSet();

        burst.Init();

        // Still 100 for each side: the 200 of the first burst were taken back, not added to.
        Assert.Equal(200, burst.ActiveCount);
        Assert.True(pieces.SetEquals(pool.used));
        Assert.Equal(200, pool.Node.Children.Count);
        var starts = pool.used.Select(p => p.Transform.LocalPosition).ToList();
        Assert.All(starts.Take(100), p => Assert.Equal(new Vector3(-800, -800, 0), p));
        Assert.All(starts.Skip(100), p => Assert.Equal(new Vector3(800, -800, 0), p));

        host.StepSeconds(2.1);
        Assert.Equal(0, burst.ActiveCount);
        Assert.Equal(200, pool.available.Count);
    }

    [Fact]
    public void A_piece_of_a_new_burst_flies_straight_up_from_its_corner_and_spins_on_from_where_it_was()
    {
        var host = new TestHost();
        var burst = BuildBurst(host, GameFlowSceneBuilder.BurstPieceCount);
        burst.Init();
        host.Step(30);
        // Each turn is stored by its piece and not by position, since the second Init may lend the
        // pieces in a different order.
        var turned = burst.finishAnimationParts.used.ToDictionary(p => p, p => p.Transform.LocalEulerAngles.Z);

        burst.Init();
        var pieces = burst.finishAnimationParts.used.ToList();
        var starts = pieces.Select(p => p.Transform.LocalPosition).ToList();
        host.Step();

        for (int i = 0; i < pieces.Count; i++)
        {
            // Pieces are lent for the left corner first, so the index tells the side: 1 flies to
            // the right, -1 to the left.
            int dir = i < FinishAnimationMgr.PiecesPerSide ? 1 : -1;
            var step = pieces[i].Transform.LocalPosition - starts[i];
            float speed = step.Length() / TestHost.FrameTime;
            // Turning x by the side mirrors the right corner's pieces, so one range of 20 to 70
            // degrees above the horizontal serves both.
            float angle = MathF.Atan2(step.Y, step.X * dir) * 180f / MathF.PI;
            Assert.InRange(speed, 1500f - 1f, 4000f);
            Assert.InRange(angle, 20f - 0.01f, 70f);
            Assert.Equal(0f, step.Z);
            // A tenth of its speed in degrees per second, clockwise for the left corner's pieces,
            // carried on from the turn the piece had when the old burst was cut short.
            float spin = -speed / 10f * TestHost.FrameTime * dir;
            Assert.Equal(turned[pieces[i]] + spin, pieces[i].Transform.LocalEulerAngles.Z, 2);
        }
    }

    [Fact]
    public void A_short_pool_gives_the_burst_the_pieces_it_has()
    {
        var host = new TestHost();
        var burst = BuildBurst(host, 150);

        burst.Init();
        host.Step();

        var used = burst.finishAnimationParts.used;
        Assert.Equal(150, used.Count);
        // The left side is served first and gets its full 100, which leaves 50 for the right.
        Assert.Equal(100, used.Count(p => p.Transform.LocalPosition.X < 0));
    }
}
