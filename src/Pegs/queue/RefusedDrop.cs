using System.Collections;
using System.Numerics;
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Queue;

/// <summary>
/// Answers a ring held or let go over a peg that will not take it. While the finger is over such a
/// peg the guide under the ring turns the refusal colour, so the player sees before letting go that
/// the drop will be refused; let go there, the failure feedback plays and the ring shakes its head
/// in its slot, so the player sees the drop was refused rather than lost.
/// </summary>
public sealed class RefusedDrop : Component
{
    public const float ShakeSeconds = 0.35f;
    /// <summary>The refused ring flies from where it was let go back to its slot in this long, then shakes.</summary>
    public const float FlyBackSeconds = 0.25f;
    /// <summary>How far the ring swings either way at first, in world units.</summary>
    public const float ShakeAmplitude = 0.45f;
    private const float ShakeSwings = 3f;

    public TorusLine torusLine = null!;
    /// <summary>The guide column under the held ring, and its colour over a peg that refuses it.</summary>
    public MeshRenderer? guide;
    public Vector4 refusedGuideColor;

    private Pivot? _refusingPeg;
    private Vector4 _guideColor;
    private bool _showingRefusal;
    private Coroutine? _shake;

    /// <summary>The finger is over a peg that cannot take the active ring.</summary>
    public void Note(Pivot peg)
    {
        _refusingPeg = peg;
        ShowRefusal(true);
    }

    /// <summary>The finger has left <paramref name="peg"/>.</summary>
    public void Clear(Pivot peg)
    {
        if (_refusingPeg != peg) return;
        _refusingPeg = null;
        ShowRefusal(false);
    }

    private void ShowRefusal(bool on)
    {
        if (guide == null || on == _showingRefusal) return;
        if (on) _guideColor = guide.material.color;
        guide.material.color = on ? refusedGuideColor : _guideColor;
        _showingRefusal = on;
    }

    /// <summary>
    /// Called at the release, after the ring went back: answers if it was let go over a refusing
    /// peg, the ring flying back from <paramref name="letGoAt"/> (its place when let go) to its slot.
    /// </summary>
    public void AfterRelease(bool landed, Vector3? letGoAt = null)
    {
        bool refused = !landed && _refusingPeg != null;
        _refusingPeg = null;
        ShowRefusal(false);
        if (!refused) return;
        this.Services().Haptics.Play(HapticKind.Failure);
        var ring = torusLine.GetActiveTorus();
        if (ring == null) return;
        if (_shake != null) StopCoroutine(_shake);
        _shake = StartCoroutine(ShakeCoroutine(ring, letGoAt));
    }

    private IEnumerator ShakeCoroutine(Torus ring, Vector3? letGoAt)
    {
        float restX = TorusLine.ActiveSlot.X;
        if (letGoAt is Vector3 from)
        {
            var slot = ring.Transform.LocalPosition;
            for (float t = 0f; t < FlyBackSeconds; t += DeltaTime)
            {
                if (TorusLine.torusIsLifted || ring.Node.IsDestroyed) yield break;
                float k = t / FlyBackSeconds;
                // Quick off the finger, settling into the slot.
                ring.Transform.LocalPosition = Vector3.Lerp(from, slot, 1f - (1f - k) * (1f - k));
                yield return null;
            }
            if (TorusLine.torusIsLifted || ring.Node.IsDestroyed) yield break;
            ring.Transform.LocalPosition = slot;
        }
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
