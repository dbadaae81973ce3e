using System.Collections;
using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Queue;

namespace Pegs.Core;


/// <summary>The merge of two equal neighbours into one ring of the next value.</summary>
public partial class Pivot
{
    public const float MergeBlendSpeed = 3f;
    public const float MergeSettleSpeed = 8f;
    public const float MergeEffectPoint = 0.5f;
    public const float MergeEffectBrightness = 1.3f;
    public const int TopValue = 11;

    /// <summary>Scores a merge (or a cleared tower ring) of the ring at <paramref name="pos"/>, before it gains a value.</summary>
    protected virtual void AddMergeScore(int pos)
    {
        var torus = toruses[pos];
        int w = torus.Value;
        levelMgr.AddScore(1L << (w + 1), torus.Transform.Position, w + 1);
    }

    private IEnumerator MergeCoroutine(int pos) => WhileSameStack(MergeSteps(pos));

    /// <summary>
    /// Runs a merge or tower routine for as long as the peg holds the stack it started on. A new
    /// game (or a cleared discard peg) gives the peg a fresh ring list while a routine may still be
    /// running; that routine's rings are gone, so it lets go of the transition lock it holds and
    /// stops, instead of reaching into the new game's rings. Whoever emptied the peg has already
    /// settled the busy counters (the row zeroes the shared count at a game start, the discard peg
    /// takes its own share back).
    /// </summary>
    private IEnumerator WhileSameStack(IEnumerator steps)
    {
        var rings = toruses;
        while (steps.MoveNext())
        {
            yield return steps.Current;
            if (toruses == rings) continue;
            levelMgr.UnLockTransition();
            if (listener != null) listener.SetActive(true);
            if (_towerEffect != null) Scene.DestroyImmediate(_towerEffect);
            _towerEffect = null;
            yield break;
        }
    }

    private IEnumerator MergeSteps(int pos)
    {
        if (listener != null) listener.SetActive(false);
        levelMgr.LockTransition();
        _activeMerges++;
        totalActiveMerges++;

        // A bomb always survives the merge, so that the tower that follows is the bomb's.
        if (toruses[pos + 1].IsBomb()) (toruses[pos], toruses[pos + 1]) = (toruses[pos + 1], toruses[pos]);
        var a = toruses[pos];
        var b = toruses[pos + 1];
        int v = a.Value;

        var s1 = Torus.GetScale(v, 1);
        var s2 = Torus.GetScale(v + 1, 2);
        var p11 = a.Transform.LocalPosition;
        var p12 = b.Transform.LocalPosition;
        var p2 = (p11 + p12) / 2f;
        var c11 = a.IsBomb() ? BombTorus.bombColor : Torus.GetColor(v);
        var c12 = b.IsBomb() ? BombTorus.bombColor : Torus.GetColor(v);
        var c2 = a.IsBomb() ? BombTorus.bombColor : Torus.GetColor(v + 1);
        float t = 0f;
        bool showedSplash = false;

        void BlendPose()
        {
            var scale = Vector3.Lerp(s1, s2, t);
            a.Transform.LocalScale = scale;
            b.Transform.LocalScale = scale;
            a.SetColor(Vector4.Lerp(c11, c2, t));
            b.SetColor(Vector4.Lerp(c12, c2, t));
            a.Transform.LocalPosition = Vector3.Lerp(p11, p2, t);
            b.Transform.LocalPosition = Vector3.Lerp(p12, p2, t);
            if (!showedSplash && t > MergeEffectPoint)
            {
                showedSplash = true;
                StartMergeEffect(a, b, c2);
            }
        }

        BlendPose();
        yield return null;
        while (true)
        {
            t += MergeBlendSpeed * DeltaTime;
            if (t >= 1f) break;
            BlendPose();
            yield return null;
        }

        Platform.Current.Sdk.TrackCustomEvent(EventNames.Merge(id, v));
        bool isBombShot = a.IsBomb() || b.IsBomb();
        bool is2048Merge = v == TopValue - 1;
        if (is2048Merge) levelMgr.IncMultiplier();
        AddMergeScore(pos);
        if (isBombShot) levelMgr.AddWow(a.Transform.Position);
        a.SetColor(c2);
        a.IncValue();
        s1 = s2 = Torus.GetScale(v + 1, 2);
        Scene.DestroyImmediate(b.Node);
        toruses.RemoveAt(pos + 1);
        Platform.Current.Haptics.Play(HapticKind.Heavy);

        float h = Torus.GetTorusHeight();
        t = 0f;
        void SettlePose()
        {
            a.Transform.LocalScale = Vector3.Lerp(s1, s2, t);
            var p = a.Transform.LocalPosition;
            a.Transform.LocalPosition = new Vector3(p.X, (pos + 1 - 0.5f * t) * h, p.Z);
        }

        SettlePose();
        yield return null;
        while (true)
        {
            t += MergeSettleSpeed * DeltaTime;
            if (t >= 1f) break;
            SettlePose();
            yield return null;
        }

        a.Transform.LocalScale = s1;
        for (int k = 0; k < toruses.Count; k++)
        {
            var p = toruses[k].Transform.LocalPosition;
            toruses[k].Transform.LocalPosition = new Vector3(p.X, (k + 0.5f) * h, p.Z);
        }
        if (listener != null) listener.SetActive(true);
        _activeMerges--;
        totalActiveMerges--;

        // The next routine takes its own lock before this one lets go, so a chain never opens the
        // level-up gate or the advert check half-way.
        if (is2048Merge || isBombShot) StartCoroutine(WhileSameStack(CompleteTower(pos, isBombShot)));
        else CheckMerge();
        levelMgr.UnLockTransition();
        if (totalActiveMerges == 0 && !TorusLine.torusIsLifted) MonetizationMgr.ShowAfterMerge();
    }

    private void StartMergeEffect(Torus a, Torus b, Vector4 c2)
    {
        var midpoint = (a.Transform.Position + b.Transform.Position) / 2f;
        if (Cohort.Has(Cohort.NewEffects))
        {
            if (mergeAnimBase == null) return;
            var drops = Scene.Instantiate(mergeAnimBase, Node);
            drops.Transform.Position = midpoint;
            drops.Node.SetActive(true);
            drops.Init(c2 * MergeEffectBrightness);
            return;
        }
        if (splashAnimationBase == null) return;
        var splash = Scene.Instantiate(splashAnimationBase, Node);
        splash.Transform.Position = midpoint;
        splash.Node.SetActive(true);
        splash.Init(a.Value, c2 * MergeEffectBrightness, 1f, 1f);
    }
}
