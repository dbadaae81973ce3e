using System.Collections;
using System.Numerics;
using Pegs.Rules;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;

namespace Pegs.Core;


/// <summary>The merge of two equal neighbours into one ring of the next value, as the board said it.</summary>
public partial class Pivot
{
    public const float MergeBlendSpeed = 3f;
    public const float MergeSettleSpeed = 8f;
    public const float MergeEffectPoint = 0.5f;
    public const float MergeEffectBrightness = 1.3f;

    /// <summary>
    /// Hands the level the points the board said the merge (or the cleared tower ring) at
    /// <paramref name="pos"/> earned, shown at that ring before it gains a value. The board says
    /// nothing of the kind for the discard peg, which scores nothing.
    /// </summary>
    private void AddMergeScore(int pos)
    {
        if (!TakeNext(BoardEventKind.Scored, out var scored)) return;
        levelMgr.AddScore(scored.Points, toruses[pos].Transform.Position, scored.Ring + 1);
    }

    // The merge and tower routines of the stack the peg holds now.
    private readonly List<Coroutine> _stackRoutines = new();

    /// <summary>Starts a merge or tower routine of the stack the peg holds now.</summary>
    private void StartStackRoutine(IEnumerator steps)
    {
        for (int i = _stackRoutines.Count - 1; i >= 0; i--)
            if (_stackRoutines[i].IsDone) _stackRoutines.RemoveAt(i);
        _stackRoutines.Add(StartCoroutine(steps));
    }

    /// <summary>
    /// Stops the merge and tower routines of the stack the peg is letting go of (a new game, a
    /// cleared discard peg): their rings are gone, and they must not reach into the new ones. Their
    /// finally blocks hand back, at once, the busy counts and the transition lock they hold.
    /// Every place that gives the peg a new list of rings calls this first.
    /// </summary>
    public void StopStackRoutines()
    {
        for (int i = 0; i < _stackRoutines.Count; i++) StopCoroutine(_stackRoutines[i]);
        _stackRoutines.Clear();
    }

    /// <summary>
    /// The end of a merge or tower routine, however it ends: one stopped half-way also gives the
    /// finger its peg back and takes away a bomb effect it left (a peg going with its scene has
    /// nothing to give back to). Called from the routine's own finally, after its scopes closed.
    /// </summary>
    private void EndStackRoutine(bool ended)
    {
        if (ended || Node.IsDestroyed) return;
        if (listener != null) listener.SetActive(true);
        if (_towerEffect != null) Scene.DestroyImmediate(_towerEffect);
        _towerEffect = null;
    }

    /// <summary>Counts a merge or tower in: on this peg and on the board, until the scope closes.</summary>
    private WorkScope CountMerge() => (_merges ??= new WorkCount(CountMergeIn, CountMergeOut)).Open();

    // Made once a peg, so that a merge allocates nothing of its own.
    private WorkCount? _merges;

    private void CountMergeIn()
    {
        _activeMerges++;
        totalActiveMerges++;
    }

    private void CountMergeOut()
    {
        _activeMerges--;
        totalActiveMerges--;
    }

    // Plain numbers for the routine, not the event: a routine keeps its arguments for its whole life.
    private IEnumerator MergeSteps(int pos, int mergedValue)
    {
        bool ended = false;
        try
        {
            if (listener != null) listener.SetActive(false);
            using var locked = levelMgr.HoldTransition();
            using var merging = CountMerge();

            // A bomb always survives the merge, so that the tower that follows is the bomb's.
            if (toruses[pos + 1].IsBomb()) (toruses[pos], toruses[pos + 1]) = (toruses[pos + 1], toruses[pos]);
            board.StartMerge(BoardPeg, pos);
            var a = toruses[pos];
            var b = toruses[pos + 1];
            int v = a.Value;
            var blend = new MergeBlend(a, b, v);

            foreach (var step in BlendTogether(blend)) yield return step;
            bool isBombShot = a.IsBomb() || b.IsBomb();
            // Two 10s made the top value: the level's multiplier goes up.
            bool is2048Merge = mergedValue == Torus.TopValue;
            JoinPair(pos, blend, isBombShot, is2048Merge);
            board.FinishMerge(BoardPeg, pos);
            bool completesTower = TakeNext(BoardEventKind.Tower);
            foreach (var step in SettleDown(a, pos, Torus.GetScale(v + 1, 2))) yield return step;

            if (listener != null) listener.SetActive(true);
            merging.Dispose();

            // The next routine takes its own lock before this one lets go, so a chain never opens the
            // level-up gate or the advert check half-way.
            if (completesTower) StartStackRoutine(CompleteTower(pos, isBombShot));
            else PlayNext();
            locked.Dispose();
            if (totalActiveMerges == 0 && !TorusLine.torusIsLifted) MonetizationMgr.ShowAfterMerge();
            ended = true;
        }
        finally
        {
            EndStackRoutine(ended);
        }
    }

    /// <summary>Where the two rings of a merge start and where they meet: sizes, places and colours.</summary>
    private readonly struct MergeBlend
    {
        public readonly Torus A, B;
        public readonly Vector3 FromScale, ToScale, FromA, FromB, Meeting;
        public readonly Vector4 ColorA, ColorB, Merged;

        public MergeBlend(Torus a, Torus b, int v)
        {
            A = a;
            B = b;
            FromScale = Torus.GetScale(v, 1);
            ToScale = Torus.GetScale(v + 1, 2);
            FromA = a.Transform.LocalPosition;
            FromB = b.Transform.LocalPosition;
            Meeting = (FromA + FromB) / 2f;
            ColorA = a.IsBomb() ? BombTorus.bombColor : Torus.GetColor(v);
            ColorB = b.IsBomb() ? BombTorus.bombColor : Torus.GetColor(v);
            Merged = a.IsBomb() ? BombTorus.bombColor : Torus.GetColor(v + 1);
        }

        public void Pose(float t)
        {
            var scale = Vector3.Lerp(FromScale, ToScale, t);
            A.Transform.LocalScale = scale;
            B.Transform.LocalScale = scale;
            A.SetColor(Vector4.Lerp(ColorA, Merged, t));
            B.SetColor(Vector4.Lerp(ColorB, Merged, t));
            A.Transform.LocalPosition = Vector3.Lerp(FromA, Meeting, t);
            B.Transform.LocalPosition = Vector3.Lerp(FromB, Meeting, t);
        }
    }

    /// <summary>The pair grows, takes the next value's colour and meets half-way; the splash shows at the middle of it.</summary>
    private IEnumerable BlendTogether(MergeBlend blend)
    {
        bool showedSplash = false;
        foreach (float t in AnimatedPhase.Run(Scene, MergeBlendSpeed))
        {
            blend.Pose(t);
            if (!showedSplash && t > MergeEffectPoint)
            {
                showedSplash = true;
                StartMergeEffect(blend.A, blend.B, blend.Merged);
                // Past half-way the pair wears more of the next value's colour than its own: its
                // label says that value from here on, so colour and label change together.
                blend.A.ShowLabelOf(blend.A.Value + 1);
                blend.B.ShowLabelOf(blend.A.Value + 1);
            }
            yield return null;
        }
    }

    /// <summary>The moment of the merge: it is reported and scored, the survivor gains a value, its partner goes.</summary>
    private void JoinPair(int pos, MergeBlend blend, bool isBombShot, bool is2048Merge)
    {
        var a = blend.A;
        this.Services().Sdk.TrackCustomEvent(EventNames.Merge(id, a.Value));
        if (is2048Merge) levelMgr.IncMultiplier();
        AddMergeScore(pos);
        if (isBombShot) levelMgr.AddWow(a.Transform.Position);
        a.SetColor(blend.Merged);
        a.IncValue();
        Scene.DestroyImmediate(blend.B.Node);
        toruses.RemoveAt(pos + 1);
        this.Services().Haptics.Play(HapticKind.Heavy);
    }

    /// <summary>The survivor, at its new size, sinks half a ring into its partner's place; then the stack closes up.</summary>
    private IEnumerable SettleDown(Torus a, int pos, Vector3 scale)
    {
        float h = Torus.GetTorusHeight();
        foreach (float t in AnimatedPhase.Run(Scene, MergeSettleSpeed))
        {
            a.Transform.LocalScale = scale;
            var p = a.Transform.LocalPosition;
            a.Transform.LocalPosition = new Vector3(p.X, (pos + 1 - 0.5f * t) * h, p.Z);
            yield return null;
        }
        a.Transform.LocalScale = scale;
        for (int k = 0; k < toruses.Count; k++)
        {
            var p = toruses[k].Transform.LocalPosition;
            toruses[k].Transform.LocalPosition = new Vector3(p.X, (k + 0.5f) * h, p.Z);
        }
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
        ShowSplash(midpoint).Init(a.Value, c2 * MergeEffectBrightness, 1f, 1f);
    }

    // Splashes that have faded, hidden under the peg until a merge or a tower's trail shows one
    // again: the trail leaves a splash every frame of its fall, and making each one new was most
    // of what a tower allocated.
    private readonly List<SplashAnimation> _spareSplashes = new();

    /// <summary>A splash shown at <paramref name="at"/>, drawn over the ones before it, for the caller to start.</summary>
    private SplashAnimation ShowSplash(Vector3 at)
    {
        SplashAnimation? splash = null;
        while (splash == null && _spareSplashes.Count > 0)
        {
            var spare = _spareSplashes[^1];
            _spareSplashes.RemoveAt(_spareSplashes.Count - 1);
            if (!spare.Node.IsDestroyed) splash = spare;
        }
        if (splash == null)
        {
            splash = Scene.Instantiate(splashAnimationBase, Node);
            splash.spares = _spareSplashes;
        }
        else splash.Node.SetAsLastSibling();
        splash.Transform.Position = at;
        splash.Node.SetActive(true);
        return splash;
    }
}
