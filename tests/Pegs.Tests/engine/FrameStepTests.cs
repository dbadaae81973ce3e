using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

/// <summary>The frame walks only components with steps of their own; the order among them stays the creation order.</summary>
[Collection("Platform")]
public sealed class FrameStepTests
{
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

    // The frame remembers which components are on; one switched on between frames, by its
    // own flag or by its node's, must step in the very next frame.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_switched_on_between_frames_steps_in_the_next_frame(bool byItsFlag)
    {
        var host = new TestHost();
        var log = new List<string>();
        Stepping step = null!;
        host.Load("s", scene =>
        {
            step = scene.CreateNode("n").AddComponent<Stepping>();
            step.log = log;
            step.label = "b";
        });
        host.Step();
        if (byItsFlag) step.Enabled = false;
        else step.Node.SetActive(false);
        // Another change while it is off, so the frame gathers the components that are on without it.
        host.Scene.CreateNode("another");
        host.Step();
        log.Clear();
        if (byItsFlag) step.Enabled = true;
        else step.Node.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "b.Update" }, log);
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
        added.log = log;
        added.label = "d";
        log.Clear();
        host.Step();
        Assert.Equal(["b.Update", "d.Update", "a.Late", "c.Late"], log);
    }

    /// <summary>Switches the given component or node on or off at its own per-frame step.</summary>
    private sealed class Switcher : Component
    {
        public Action? onUpdate;
        public override void Update() => onUpdate?.Invoke();
    }

    public static TheoryData<string, bool, string[]> Switches => new()
    {
        // Switched on by an earlier component: its turn is still to come this frame.
        { "enabled flag, later component", true, ["b.Update"] },
        { "node, later component", false, ["b.Update"] },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_component_switched_on_during_the_pass_steps_at_its_turn_as_a_full_scan_would(string what, bool byFlag, string[] expected)
    {
        var host = new TestHost();
        var log = new List<string>();
        Switcher switcher = null!;
        Stepping later = null!, earlier = null!;
        host.Load("s", scene =>
        {
            earlier = scene.CreateNode("early").AddComponent<Stepping>();
            earlier.log = log;
            earlier.label = "a";
            switcher = scene.CreateNode("switch").AddComponent<Switcher>();
            later = scene.CreateNode("late").AddComponent<Stepping>();
            later.log = log;
            later.label = "b";
        });
        host.Step();
        // Both off and quiet for a few frames, so the pass has settled on skipping them.
        foreach (var c in new[] { earlier, later })
        {
            if (byFlag) c.Enabled = false;
            else c.Node.SetActive(false);
        }
        host.Step(3);
        log.Clear();
        switcher.onUpdate = () =>
        {
            foreach (var c in new[] { earlier, later })
            {
                if (byFlag) c.Enabled = true;
                else c.Node.SetActive(true);
            }
            switcher.onUpdate = null;
        };
        host.Step();
        // The one before the switcher had its turn already: it steps from the next frame on.
        Assert.True(expected.SequenceEqual(log), $"{what}: {string.Join(", ", log)}");
        log.Clear();
        host.Step();
        Assert.Equal(["a.Update", "b.Update"], log);
    }
}
