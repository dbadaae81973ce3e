/*
 * Checks when the engine wakes, enables, starts, updates, disables and destroys components, and
 * how lookups treat nodes that are switched off. Probes that are given _log write their callbacks
 * into it as label.Event@frame, and the tests compare that list after driving frames by hand with
 * _host.Step. In the expected entries -1 marks a callback outside the frame loop, and other
 * numbers count frames from 1. Each test loads a scene before it steps or looks anything up.
 */
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes that carry this collection
/// name never run side by side.
/// </summary>
[Collection("Platform")]
public sealed class LifecycleTests
{
    /// <summary>
    /// Belongs to the process and not to a scene, so a reload must leave its value alone.
    /// </summary>
    private static int _survivesReload;
    private readonly TestHost _host = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Builds a root and a child that both write to _log, so one list shows their order. The root's
    /// active state is set before the components join it.
    /// </summary>
    private Template<Probe> ProbeTemplate(bool activeRoot) => new("probe", (scene, root) =>
    {
        root.SetActive(activeRoot);
        var p = root.AddComponent<Probe>();
        // Set after AddComponent, yet the tests expect root.Awake in _log under this label. That
        // holds only if waking waits until the template has been built.
        p.log = _log;
        p.label = "root";
        var child = root.CreateChild("child").AddComponent<Probe>();
        child.log = _log;
        child.label = "child";
        return p;
    });

    [Fact]
    public void Finding_components_below_a_node_skips_switched_off_parts_unless_asked_not_to()
    {
        Node root = null!, off = null!;
        _host.Load("find", scene =>
        {
            root = scene.CreateNode("root");
            off = root.CreateChild("off");
            off.SetActive(false);
            off.AddComponent<Probe>().label = "off";
            off.CreateChild("under-off").AddComponent<Probe>().label = "under-off";
        });

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Empty(root.GetComponentsInChildren<Probe>());
        // The probe sits on the searched node itself, so the starting node must be active too, not
        // just the nodes below it.
        Assert.Null(off.GetComponentInChildren<Probe>());
        Assert.Equal("off", root.GetComponentInChildren<Probe>(includeInactive: true)!.label);
        Assert.Equal(["off", "under-off"], root.GetComponentsInChildren<Probe>(includeInactive: true).Select(p => p.label));

        off.SetActive(true);
        Assert.Equal("off", root.GetComponentInChildren<Probe>()!.label);
        Assert.Equal(2, root.GetComponentsInChildren<Probe>().Count);
    }

    [Fact]
    public void Scene_load_wakes_everything_active_then_starts_before_the_first_per_frame_step()
    {
        _host.Load("s", scene =>
        {
            var a = scene.CreateNode("a").AddComponent<Probe>();
            a.log = _log;
            a.label = "a";
            var off = scene.CreateNode("off");
            off.SetActive(false);
            var b = off.AddComponent<Probe>();
            b.log = _log;
            b.label = "b";
        });
        // Loading wakes and enables but does not start: Start belongs to the next frame. Nothing
        // from b appears, because its node was off when the scene was built.
        Assert.Equal(new[] { "a.Awake@-1", "a.OnEnable@-1" }, _log);
        _host.Step();
        Assert.Equal(new[] { "a.Awake@-1", "a.OnEnable@-1", "a.Start@1", "a.Update@1", "a.LateUpdate@1" }, _log);
    }

    [Fact]
    public void Active_template_wakes_inside_instantiate()
    {
        _host.Load("s", _ => { });
        var instance = _host.Scene.Instantiate(ProbeTemplate(activeRoot: true));
        // Each node gets Awake and OnEnable as a pair, parent before child, instead of all Awakes
        // first.
        Assert.Equal(new[] { "root.Awake@-1", "root.OnEnable@-1", "child.Awake@-1", "child.OnEnable@-1" }, _log);
        Assert.True(instance.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Inactive_template_root_stays_inactive_until_someone_switches_it_on()
    {
        _host.Load("s", _ => { });
        var parent = _host.Scene.CreateNode("parent");
        var instance = _host.Scene.Instantiate(ProbeTemplate(activeRoot: false), parent);
        _host.Step(3);
        Assert.Empty(_log);
        Assert.False(instance.Node.ActiveSelf);

        instance.Node.SetActive(true);
        // The wake-up happens inside SetActive, between frames, hence -1. Three frames have passed
        // by then, so Start and the first Update carry frame 4.
        Assert.Equal(new[] { "root.Awake@-1", "root.OnEnable@-1", "child.Awake@-1", "child.OnEnable@-1" }, _log);
        _host.Step();
        Assert.Contains("root.Start@4", _log);
        Assert.Contains("child.Update@4", _log);
    }

    [Fact]
    public void Switching_off_and_on_again_wakes_only_once()
    {
        _host.Load("s", _ => { });
        var instance = _host.Scene.Instantiate(ProbeTemplate(activeRoot: true));
        instance.Node.SetActive(false);
        instance.Node.SetActive(true);
        // Instantiating gives one Awake and one OnEnable; off and on again adds one OnDisable and
        // a second OnEnable, but no second Awake.
        Assert.Equal(1, _log.Count(l => l.StartsWith("root.Awake")));
        Assert.Equal(2, _log.Count(l => l.StartsWith("root.OnEnable")));
        Assert.Equal(1, _log.Count(l => l.StartsWith("root.OnDisable")));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_or_its_delay()
    {
        _host.Load("s", _ => { });
        var now = _host.Scene.Instantiate(ProbeTemplate(activeRoot: true));
        var later = _host.Scene.Instantiate(ProbeTemplate(activeRoot: true));
        later.label = "later";
        _host.Scene.Destroy(now.Node);
        // The default step is a sixtieth of a second, so 0.5 s is 30 frames. After 1 + 28 = 29
        // frames the node must still be there, and the 30th takes it away.
        _host.Scene.Destroy(later.Node, 0.5f);
        Assert.False(now.Node.IsDestroyed);
        _host.Step();
        Assert.True(now.Node.IsDestroyed);
        Assert.Contains("root.OnDestroy@1", _log);
        Assert.Contains("child.OnDestroy@1", _log);
        _host.Step(28);
        Assert.False(later.Node.IsDestroyed);
        _host.Step();
        Assert.True(later.Node.IsDestroyed);
        Assert.Empty(_host.Scene.Roots);
    }

    [Fact]
    public void Find_with_tag_skips_inactive_nodes()
    {
        _host.Load("s", scene =>
        {
            var hidden = scene.CreateNode("hidden");
            hidden.Tag = "GameSystem";
            hidden.SetActive(false);
            scene.CreateNode("holder").CreateChild("shown").Tag = "GameSystem";
        });
        // The hidden node was created first and has the same tag, so a search that ignored the
        // active state would return it instead.
        Assert.Equal("shown", _host.Scene.FindWithTag("GameSystem")?.Name);
        Assert.Null(_host.Scene.FindWithTag("Nope"));
    }

    [Fact]
    public void Reload_builds_the_scene_anew_and_keeps_process_wide_statics()
    {
        int builds = 0;
        _host.Load("s", scene =>
        {
            builds++;
            var p = scene.CreateNode("p").AddComponent<Probe>();
            p.log = _log;
        });
        var first = _host.Scene;
        _survivesReload = 7;
        // Added to the live node and not in the builder, so the rebuilt scene has no such
        // component and does not load itself again.
        first.Roots[0].AddComponent<ReloadOnUpdate>();
        _host.Step();
        Assert.NotSame(first, _host.Scene);
        Assert.Equal(2, builds);
        // The old scene's probe is told of its destruction, and the entry carries -1 although the
        // load was asked for inside frame 1.
        Assert.Contains("p.OnDestroy@-1", _log);
        Assert.Equal(7, _survivesReload);
        Assert.Empty(first.Roots);
    }

    private sealed class ReloadOnUpdate : Component
    {
        public override void Update() => Platform.Current.Scenes.Load("s");
    }
}
