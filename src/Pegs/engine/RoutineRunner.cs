using System.Collections;

namespace Pegs.Engine;

/// <summary>
/// Runs a scene's timed routines. A routine's first step runs inside <see cref="Start"/>; later
/// steps run once per frame at most, after the per-frame steps, in the order the routines were
/// started. A routine that waits on another resumes in the frame that one ends.
/// </summary>
public sealed class RoutineRunner
{
    /// <summary>Slack for comparing scene times, so that 60 frames of 1/60 s make one second.</summary>
    internal const double TimeEpsilon = 1e-7;

    private readonly Scene _scene;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _due = new();
    private long _order;

    internal RoutineRunner(Scene scene) => _scene = scene;

    /// <summary>How many routines are running or waiting.</summary>
    public int Count => _running.Count;

    public Coroutine Start(Component? owner, IEnumerator body)
    {
        var routine = new Coroutine(owner, body, ++_order);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Coroutine routine)
    {
        if (routine.IsDone) return;
        Finish(routine, resumeDependents: false);
    }

    public void StopAllOwnedBy(Component owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
            if (i < _running.Count && _running[i].Owner == owner) Stop(_running[i]);
    }

    internal void StopAll()
    {
        foreach (var r in _running.ToArray()) Stop(r);
    }

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void RunDue()
    {
        // A copy, because steps start and stop routines; reused so that a frame allocates nothing.
        _due.Clear();
        _due.AddRange(_running);
        for (int i = 0; i < _due.Count; i++)
        {
            var routine = _due[i];
            if (routine.IsDone || routine.LastStepFrame == _scene.FrameCount) continue;
            if (IsDue(routine)) Step(routine);
        }
        _due.Clear();
    }

    private bool IsDue(Coroutine routine) => routine.Waiting switch
    {
        null => true,
        WaitForSeconds => _scene.Time + TimeEpsilon >= routine.WaitUntilTime,
        WaitUntil w => w.Condition(),
        Coroutine other => other.IsDone,
        _ => true,
    };

    private void Step(Coroutine routine)
    {
        routine.LastStepFrame = _scene.FrameCount;
        routine.Waiting = null;
        while (true)
        {
            bool more;
            routine.Stepping = true;
            try
            {
                more = routine.Body.MoveNext();
            }
            catch
            {
                routine.Stepping = false;
                Finish(routine, resumeDependents: true);
                throw;
            }
            routine.Stepping = false;
            if (routine.IsDone)
            {
                // Stopped from inside its own step: an iterator cannot be disposed while it runs,
                // so its finally runs now that the step is over.
                EndBody(routine);
                return;
            }
            if (!more)
            {
                Finish(routine, resumeDependents: true);
                return;
            }

            object? yielded = routine.Body.Current;
            switch (yielded)
            {
                case WaitForSeconds w:
                    routine.Waiting = w;
                    routine.WaitUntilTime = _scene.Time + w.Seconds;
                    return;
                case IEnumerator nested:
                    if (WaitOn(routine, Start(routine.Owner, nested))) return;
                    continue;
                case Coroutine other:
                    if (WaitOn(routine, other)) return;
                    continue;
                default:
                    routine.Waiting = yielded;
                    return;
            }
        }
    }

    /// <summary>
    /// Disposes the routine's iterator, so that its finally blocks run however it ended: work in
    /// flight is counted by scopes those blocks close, and a routine stopped by switching its node
    /// off must close them as surely as one that ran to its end.
    /// </summary>
    private static void EndBody(Coroutine routine)
    {
        if (routine.BodyEnded) return;
        routine.BodyEnded = true;
        (routine.Body as IDisposable)?.Dispose();
    }

    /// <summary>Makes the routine wait for another; false when that one is already over (go straight on).</summary>
    private static bool WaitOn(Coroutine routine, Coroutine other)
    {
        if (other.IsDone) return false;
        routine.Waiting = other;
        (other.Dependents ??= new()).Add(routine);
        return true;
    }

    private void Finish(Coroutine routine, bool resumeDependents)
    {
        routine.IsDone = true;
        _running.Remove(routine);
        if (!routine.Stepping) EndBody(routine);
        var dependents = routine.Dependents;
        routine.Dependents = null;
        if (!resumeDependents || dependents == null) return;
        foreach (var d in dependents)
            if (!d.IsDone && d.Waiting == routine)
            {
                d.Waiting = null;
                Step(d);
            }
    }
}
