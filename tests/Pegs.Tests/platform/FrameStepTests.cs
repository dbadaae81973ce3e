/*
 * Loads a small scene whose components write to a shared log, steps the host a frame at a time,
 * and compares the log with the expected order of calls. Update runs across the whole scene before
 * LateUpdate does, and creation order decides within each pass.
 */
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

/// <summary>The frame walks only components with steps of their own; the order among them stays the creation order.</summary>
[Collection("Platform")]
public sealed class FrameStepTests
{
    /// <summary>
    /// Overrides no step and so logs nothing; one sits on each side of the late component, where
    /// leaving them out must not disturb the order.
    /// </summary>
    private sealed class Quiet : Component { }

    private sealed class LateOnly : Component
    {
        public List<string> log = null!;
        public string label = "";
        public override void LateUpdate() => log.Add(label + ".Late");
    }

    private sealed class Stepping : Component
    {
        public List<string> log = null!;
        public string label = "";
        public override void Update() => log.Add(label + ".Update");
    }

    [Fact]
    public void Components_without_steps_are_left_out_and_the_others_keep_their_order()
    {
        var host = new TestHost();
        var log = new List<string>();
        host.Load("s", scene =>
        {
            var node = scene.CreateNode("n");
            node.AddComponent<Quiet>();
            var late = node.AddComponent<LateOnly>();
            late.log = log;
            late.label = "a";
            node.AddComponent<Quiet>();
            var step = scene.CreateNode("m").AddComponent<Stepping>();
            step.log = log;
            step.label = "b";
            var late2 = scene.CreateNode("k").AddComponent<LateOnly>();
            late2.log = log;
            late2.label = "c";
        });
        host.Step();
        Assert.Equal(["b.Update", "a.Late", "c.Late"], log);

        // A component added during the run joins the next frame, after the older ones.
        var added = host.Scene.CreateNode("late").AddComponent<Stepping>();
        // The log field starts as null, so it is set before the next Step, whose Update writes to
        // it.
        added.log = log;
        added.label = "d";
        log.Clear();
        host.Step();
        Assert.Equal(["b.Update", "d.Update", "a.Late", "c.Late"], log);
    }
}
