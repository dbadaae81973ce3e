using System.Collections;

namespace Pegs.Engine;

/// <summary>A running timed routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component? owner, IEnumerator body, long order)
    {
        Owner = owner;
        Body = body;
        Order = order;
    }

    public Component? Owner { get; }
    internal IEnumerator Body { get; }
    internal long Order { get; }

    /// <summary>What the routine waits for before its next step.</summary>
    internal object? Waiting { get; set; }
    internal double WaitUntilTime { get; set; }
    internal List<Coroutine>? Dependents { get; set; }

    /// <summary>Frame of the last step, so that no routine steps twice in one frame.</summary>
    internal long LastStepFrame { get; set; } = -1;

    public bool IsDone { get; internal set; }

    /// <summary>True while its iterator runs a step (it cannot be disposed then).</summary>
    internal bool Stepping { get; set; }

    /// <summary>Set once its iterator has been disposed.</summary>
    internal bool BodyEnded { get; set; }
}
