using System.Collections;
using System.Numerics;
using Pegs.Core;
using Pegs.Engine;

namespace Pegs.Queue;

/// <summary>
/// Answers a ring let go over a peg that will not take it: the failure feedback, and the ring
/// shakes its head in its slot, so the player sees the drop was refused rather than lost.
/// </summary>
public sealed class RefusedDrop : Component
{
    public const float ShakeSeconds = 0.35f;
    /// <summary>How far the ring swings either way at first, in world units.</summary>
    public const float ShakeAmplitude = 0.45f;
    private const float ShakeSwings = 3f;

    public TorusLine torusLine = null!;

    private Pivot? _refusingPeg;
    private Coroutine? _shake;

    /// <summary>The finger is over a peg that cannot take the active ring.</summary>
    public void Note(Pivot peg) => _refusingPeg = peg;

    /// <summary>The finger has left <paramref name="peg"/>.</summary>
    public void Clear(Pivot peg)
    {
        if (_refusingPeg == peg) _refusingPeg = null;
    }

    /// <summary>Called at the release, after the ring went back: answers if it was let go over a refusing peg.</summary>
    public void AfterRelease(bool landed)
    {
        bool refused = !landed && _refusingPeg != null;
        _refusingPeg = null;
        if (!refused) return;
        Platform.Current.Haptics.Play(HapticKind.Failure);
        var ring = torusLine.GetActiveTorus();
        if (ring == null) return;
        if (_shake != null) StopCoroutine(_shake);
        _shake = StartCoroutine(ShakeCoroutine(ring));
    }

    private IEnumerator ShakeCoroutine(Torus ring)
    {
        float restX = TorusLine.ActiveSlot.X;
        for (float t = 0f; t < ShakeSeconds; t += DeltaTime)
        {
            // A new drag owns the ring again.
            if (TorusLine.torusIsLifted || ring.Node.IsDestroyed) yield break;
            float swing = MathF.Sin(2f * MathF.PI * ShakeSwings * t / ShakeSeconds) * (1f - t / ShakeSeconds);
            SetX(ring, restX + ShakeAmplitude * swing);
            yield return null;
        }
        if (!TorusLine.torusIsLifted && !ring.Node.IsDestroyed) SetX(ring, restX);
        _shake = null;
    }

    private static void SetX(Torus ring, float x)
    {
        var p = ring.Transform.LocalPosition;
        ring.Transform.LocalPosition = p with { X = x };
    }
}
