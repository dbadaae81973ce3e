/*
 * Checks when routines take their steps within a frame, what each kind of yield waits for, and
 * that stopping a routine ends it cleanly. The constructor loads a scene with one probe, runs
 * frame 1 and clears _log, so the first step a test takes is frame 2. Probe.Steps logs a numbered
 * entry before the first yield and after each one, and the tests read the order from _log. Entries
 * made while no frame is running carry -1.
 */
using System.Collections;
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

[Collection("Platform")]
public sealed class RoutineTests
{
    private readonly TestHost _host = new();
    private readonly List<string> _log = new();
    private Probe _probe = null!;

    public RoutineTests()
    {
        _host.Load("routines", scene =>
        {
            _probe = scene.CreateNode("probe").AddComponent<Probe>();
            _probe.log = _log;
        });
        _host.Step(); // Start and the first per-frame step are behind us
        _log.Clear();
    }

    [Fact]
    public void Frame_runs_per_frame_steps_then_routines_then_after_update()
    {
        _probe.StartCoroutine(_probe.Steps("r", null, null));
        Assert.Equal(new[] { "p.r0@-1" }, _log); // first step runs inside the call
        _host.Step();
        _host.Step();
        // Each null costs one frame, and the routine's entry falls between Update and LateUpdate
        // of that frame.
        Assert.Equal(new[] { "p.r0@-1", "p.Update@2", "p.r1@2", "p.LateUpdate@2", "p.Update@3", "p.r2@3", "p.LateUpdate@3" }, _log);
    }

    [Fact]
    public void Routine_started_during_per_frame_step_resumes_after_next_frames_per_frame_steps()
    {
        var starter = _host.Scene.CreateNode("starter").AddComponent<StartsOnFirstUpdate>();
        starter.log = _log;
        _host.Step(); // starter: Start + Update (starts routine, first step now)
        _host.Step();
        // s0 appears within frame 2 because starting a routine runs its first step at once. s1
        // must wait for frame 3, even though the routines of frame 2 had yet to run when it was
        // started.
        Assert.Equal(new[] { "p.Update@2", "s0@2", "p.LateUpdate@2", "p.Update@3", "s1@3", "p.LateUpdate@3" },
            _log.Where(l => l.StartsWith("s") || l.StartsWith("p.Update") || l.StartsWith("p.LateUpdate")).Take(6));
    }

    /// <summary>
    /// Records each pose with its frame, then -1 once the phase is over, which shows in which frame
    /// the caller goes on.
    /// </summary>
    private IEnumerator Phase(float speed, List<(float t, long frame)> poses)
    {
        foreach (float t in AnimatedPhase.Run(_host.Scene, speed))
        {
            poses.Add((t, _host.Scene.FrameCount));
            yield return null;
        }
        poses.Add((-1f, _host.Scene.FrameCount));
    }

    [Fact]
    public void A_phase_poses_at_zero_at_once_then_once_a_frame_and_goes_on_in_the_frame_it_reaches_one()
    {
        var poses = new List<(float t, long frame)>();
        _probe.StartCoroutine(Phase(2f, poses));
        long start = _host.Scene.FrameCount;
        // At speed 2 a step of 0.25 s adds 0.5, so two steps finish the phase. The other two show
        // that nothing more is recorded.
        for (int i = 0; i < 4; i++) _host.Step(0.25f);
        // 0, then 0.5 a frame later; the next frame reaches 1 and the routine goes on (-1) there.
        Assert.Equal(new[] { (0f, start), (0.5f, start + 1), (-1f, start + 2) }, poses);
    }

    /// <summary>
    /// The frame counts are seconds times 60, the default step rate. One frame fewer must not
    /// resume the routine, so adding up sixtieths may not drift across the boundary in either
    /// direction.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.25f, 15)]
    [InlineData(3f, 180)]
    public void Wait_for_seconds_resumes_in_the_frame_whose_time_reaches_it(float seconds, int frames)
    {
        _probe.StartCoroutine(_probe.Steps("w", new WaitForSeconds(seconds)));
        _host.Step(frames - 1);
        Assert.DoesNotContain(_log, l => l.StartsWith("p.w1"));
        _host.Step();
        Assert.Contains(_log, l => l.StartsWith("p.w1"));
    }

    [Fact]
    public void Waiting_on_another_routine_resumes_in_the_frame_it_ends()
    {
        // Three nulls: in0 is logged at once, in1 in frame 2, in2 in frame 3 and in3 in frame 4,
        // where the routine ends.
        var inner = _probe.StartCoroutine(_probe.Steps("in", null, null, null));
        _probe.StartCoroutine(Outer(inner));
        _host.Step(3);
        int innerEnd = _log.IndexOf("p.in3@4");
        int outerResume = _log.IndexOf("outer resumed@4");
        // The waiting routine must resume in the same frame 4, but after the inner one's last
        // entry. IndexOf gives -1 for a missing entry, so innerEnd is checked as well.
        Assert.True(innerEnd >= 0 && outerResume > innerEnd, string.Join(", ", _log));
        Assert.DoesNotContain("outer resumed@3", _log);
    }

    [Fact]
    public void Yielding_an_iterator_runs_it_as_a_nested_routine()
    {
        _probe.StartCoroutine(Nested());
        Assert.Equal(new[] { "p.n0@-1" }, _log); // nested first step ran synchronously too
        _host.Step();
        // The outer routine goes on in frame 2, the frame in which the nested one ends, with no
        // extra frame in between.
        Assert.Equal(new[] { "p.n0@-1", "p.n1@2", "after nested@2" }, _log.Where(l => !l.Contains("Update")));
    }

    [Fact]
    public void Switching_the_node_off_stops_its_routines_for_good()
    {
        _probe.StartCoroutine(_probe.Steps("x", null, null, null));
        _host.Step();
        _probe.Node.SetActive(false);
        _host.Step(3);
        _probe.Node.SetActive(true);
        _host.Step(3);
        // x0 runs in the call and x1 in frame 2. Switching the node on again must not bring back
        // x2, so the routine is dropped and not paused. The slice cuts off the frame number.
        Assert.Equal(new[] { "p.x0", "p.x1" }, _log.Where(l => l.StartsWith("p.x")).Select(l => l[..4]));
    }

    [Fact]
    public void Destroying_the_node_stops_its_routines()
    {
        _probe.StartCoroutine(_probe.Steps("d", null, null));
        _host.Scene.Destroy(_probe.Node);
        _host.Step(); // routines still run this frame; the node goes at its end
        _host.Step();
        Assert.Equal(new[] { "p.d0", "p.d1" }, _log.Where(l => l.StartsWith("p.d")).Select(l => l[..4]));
        Assert.Contains(_log, l => l.StartsWith("p.OnDestroy@2"));
    }

    // Work in flight is counted by scopes a routine closes in its finally: however the routine is
    // stopped, the finally must run, once, or the count stays up for good.
    [Theory]
    [InlineData("node off")]
    [InlineData("component destroyed")]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    [InlineData("scene unloaded")]
    [InlineData("waiting on a nested routine")]
    public void A_stopped_routine_runs_its_finally_once(string how)
    {
        // The nested case puts one guarded routine inside another, so stopping the outer one has
        // to reach down and close both.
        var routine = _probe.StartCoroutine(how == "waiting on a nested routine" ? Guarded(Guarded(Forever("inner"), "inner"), "outer") : Guarded(Forever("r"), "r"));
        _host.Step();
        switch (how)
        {
            case "node off" or "waiting on a nested routine": _probe.Node.SetActive(false); break;
            // Destroys the whole node at once, which takes the component with it, without waiting
            // for a frame to end.
            case "component destroyed": _host.Scene.DestroyImmediate(_probe.Node); break;
            case "stopped": _probe.StopCoroutine(routine); break;
            case "all stopped": _probe.StopAllCoroutines(); break;
            case "scene unloaded": _host.Load("empty", _ => { }); break;
        }
        var finallies = _log.Where(l => l.StartsWith("finally")).ToList();
        // The sort makes the comparison independent of the order in which the two finally blocks
        // run; only their names and number count.
        Assert.Equal(how == "waiting on a nested routine" ? new[] { "finally inner", "finally outer" } : new[] { "finally r" }, finallies.OrderByDescending(l => l.Length).ThenBy(l => l));
        if (how != "scene unloaded") _host.Step(3);
        // The list was copied before the extra frames, so a finally that ran a second time would
        // raise this count.
        Assert.Equal(finallies.Count, _log.Count(l => l.StartsWith("finally")));
    }

    private IEnumerator Guarded(IEnumerator body, string name)
    {
        try
        {
            yield return body;
        }
        finally
        {
            _log.Add($"finally {name}");
        }
    }

    /// <summary>
    /// Never ends by itself, so the finally around it can run only because the routine was stopped.
    /// </summary>
    private static IEnumerator Forever(string name)
    {
        while (true) yield return null;
    }

    [Fact]
    public void Wait_until_checks_from_the_next_frame_on()
    {
        bool ready = true;
        // The condition is already true here, yet the call must not go past the yield.
        _probe.StartCoroutine(_probe.Steps("u", new WaitUntil(() => ready)));
        Assert.DoesNotContain(_log, l => l.StartsWith("p.u1"));
        ready = false;
        _host.Step(2);
        Assert.DoesNotContain(_log, l => l.StartsWith("p.u1"));
        ready = true;
        _host.Step();
        // Frames 2 and 3 see false; the condition turns true before frame 4, and the routine
        // resumes there.
        Assert.Contains("p.u1@4", _log);
    }

    [Fact]
    public void Frame_time_is_capped_at_a_third_of_a_second()
    {
        double before = _host.Scene.Time;
        _host.Step(5f);
        // The cap applies to the step and to the clock: 5 s of real time moves Time by only a
        // third of a second.
        Assert.Equal(1f / 3f, _host.Scene.DeltaTime);
        Assert.Equal(before + 1f / 3f, _host.Scene.Time, 6);
    }

    private IEnumerator Outer(Coroutine inner)
    {
        yield return inner;
        _log.Add($"outer resumed@{_host.Scene.FrameCount}");
    }

    private IEnumerator Nested()
    {
        // The cast makes this one yielded null; a bare null would be taken as the whole argument
        // array.
        yield return _probe.Steps("n", (object?)null);
        _log.Add($"after nested@{_host.Scene.FrameCount}");
    }

    private sealed class StartsOnFirstUpdate : Component
    {
        public List<string> log = new();
        private bool _started;

        public override void Update()
        {
            // Without this guard each frame would start another routine and add more s0 entries.
            if (_started) return;
            _started = true;
            StartCoroutine(Body());
        }

        private IEnumerator Body()
        {
            log.Add($"s0@{Scene.FrameCount}");
            yield return null;
            log.Add($"s1@{Scene.FrameCount}");
        }
    }
}
