/*
 * Plays the end of a finished tower as one coroutine, CompleteTower, which passes on the steps of
 * smaller iterators: rise, wobble, then one of three endings. An ending works downwards from the
 * ring under the completed one, scoring and removing each, but leaves the entries in toruses so
 * that indexes stay valid. Only after the ending does CompleteTower swap in an empty stack, tell
 * the board and release its holds. A finally block reports whether it got that far.
 */
using System.Collections;
using System.Numerics;
using Pegs.Rules;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Core;


/// <summary>
/// The completed tower: the merged ring rises, wobbles, then clears the whole peg, every ring
/// below it scoring as if it had merged.
/// </summary>
public partial class Pivot
{
    /// <summary>
    /// Phase gained per second, so the rise lasts 1 / 2 = 0.5 s; TowerFallSpeed works the same way.
    /// </summary>
    public const float TowerRiseSpeed = 2f;
    public const float TowerRiseAboveLimit = 2.5f;
    public const float WobbleAmplitude = 20f;
    public const float WobbleFrequency = 20f;
    public const float TowerFallSpeed = 3f;
    public const float TowerEndPause = 0.25f;
    public const float TopEffectDrop = 3f;
    public const float BombEffectHeight = 14f;
    public const float BombFuse = 0.75f;
    public const float BombAfterClear = 0.8f;
    public const float BombEffectFall = 7f;
    public const float BombEffectLife = 2f;
    public const float TrailTimeScale = 0.4f;
    public const float TrailShrink = 0.7f;
    public const float TopTrailSize = 2f;
    public const float BombTrailSize = 1f;
    public const float BombTrailFlicker = 30f;
    public const float TopTrailFlicker = 10f;
    public const float TrailBrightness = 1.3f;

    /// <summary>The bomb effect of a running bomb tower, so that an abandoned tower can take it away.</summary>
    private Node? _towerEffect;

    /// <summary>
    /// pos is the completed ring's index in toruses; the rings below it are pos - 1 down to 0. With
    /// pos 0 the endings have nothing further to clear.
    /// </summary>
    private IEnumerator CompleteTower(int pos, bool isBombShot)
    {
        bool ended = false;
        try
        {
            // Both scopes are using declarations, so a routine that is disposed midway or throws
            // still gives them back.
            using var merging = CountMerge();
            using var locked = levelMgr.HoldTransition();

            float h = Torus.GetTorusHeight();
            var s = toruses[pos];
            var initialPosition = s.Transform.LocalPosition;
            // Heights are ring centres in units of h: with a limit of 10 the ring rises to 12.5 h,
            // and the bottom slot's centre is 0.5 h.
            var topPosition = new Vector3(initialPosition.X, (GetTorusesLimitCnt() + TowerRiseAboveLimit) * h, initialPosition.Z);
            var bottomPosition = new Vector3(initialPosition.X, 0.5f * h, initialPosition.Z);

            foreach (var step in TowerRise(s, initialPosition, topPosition)) yield return step;
            foreach (var step in TowerWobble(s, topPosition, h)) yield return step;
            // The wobble carries the ring up by h as t reaches 1, so the fall has to start from
            // there or the ring would jump.
            topPosition += new Vector3(0, h, 0);
            int lid = pos - 1;

            // Calling an iterator method runs none of its body, so only the chosen ending starts,
            // in the foreach below. Without the NewEffects cohort, bombs and top-value towers both
            // fall.
            var ending = !Cohort.Has(Cohort.NewEffects) ? TowerFall(s, topPosition, bottomPosition, isBombShot, h, lid)
                : isBombShot ? BombBlast(s, lid)
                : TopBurst(s, lid);
            foreach (var step in ending) yield return step;

            toruses = new RingStack();
            board.FinishTower(BoardPeg);
            // Closed by hand, ahead of the end of the block, so that the check below reads
            // totalActiveMerges after this tower's scope has ended. The using declarations dispose
            // both again on exit, so a second Dispose must be harmless.
            locked.Dispose();
            merging.Dispose();
            if (totalActiveMerges == 0 && !TorusLine.torusIsLifted) MonetizationMgr.ShowAfterMerge();
            ended = true;
        }
        finally
        {
            // Runs on every way out; ended is still false if the routine stopped before the stack
            // was replaced.
            EndStackRoutine(ended);
        }
    }

    /// <summary>The completed ring climbs above the stack limit.</summary>
    private IEnumerable TowerRise(Torus s, Vector3 from, Vector3 to)
    {
        foreach (float t in AnimatedPhase.Run(Scene, TowerRiseSpeed))
        {
            s.Transform.LocalPosition = Vector3.Lerp(from, to, t);
            yield return null;
        }
        s.Transform.LocalPosition = to;
    }

    /// <summary>It wobbles up one more ring height for a second, then stands straight.</summary>
    private IEnumerable TowerWobble(Torus s, Vector3 top, float h)
    {
        foreach (float t in AnimatedPhase.Run(Scene, 1f))
        {
            WobblePose(s, top, h, t);
            yield return null;
        }
        s.Transform.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>The new effects, for a top-value tower: a burst, and the stack vanishes at once.</summary>
    private IEnumerable TopBurst(Torus s, int lid)
    {
        if (anim2048Base != null)
        {
            var effect = Scene.Instantiate(anim2048Base, Node);
            effect.Transform.Position = s.Transform.Position - new Vector3(0, TopEffectDrop, 0);
            effect.Node.SetActive(true);
            // Removal is left to the scene, because this routine ends after a frame and 0.25 s,
            // well before the effect's 2 s are up.
            Scene.Destroy(effect.Node, BombEffectLife);
        }
        this.Services().Haptics.Play(HapticKind.Heavy);
        s.Disappear();
        yield return null;
        for (; lid >= 0; lid--) ClearTowerRing(lid, vanish: true);
        yield return new WaitForSeconds(TowerEndPause);
    }

    /// <summary>The new effects, for a bomb: a fuse, the stack goes one ring a frame, then the blast falls away.</summary>
    private IEnumerable BombBlast(Torus s, int lid)
    {
        Node? effect = null;
        if (animBombBase != null)
        {
            effect = Scene.Instantiate(animBombBase, Node).Node;
            var p = s.Transform.Position;
            effect.Transform.Position = new Vector3(p.X, BombEffectHeight, p.Z);
            effect.SetActive(true);
            _towerEffect = effect;
        }
        yield return new WaitForSeconds(BombFuse);
        this.Services().Haptics.Play(HapticKind.Heavy);
        Scene.DestroyImmediate(s.Node);
        yield return null;
        // One ring per frame from the top down: for a tower completed at index 3, rings 2, 1 and 0
        // go in three successive frames.
        while (lid >= 0)
        {
            ClearTowerRing(lid, vanish: false);
            lid--;
            yield return null;
        }
        yield return new WaitForSeconds(BombAfterClear);
        // The fall speeds up: each frame it drops by the phase value so far (at 0 it has not moved).
        foreach (float t in AnimatedPhase.Run(Scene, 1f))
        {
            if (effect != null && t > 0f) effect.Transform.Position -= new Vector3(0, BombEffectFall * t, 0);
            yield return null;
        }
        if (effect != null) Scene.DestroyImmediate(effect);
        // Forgotten once destroyed, so that later clean-up is not handed a dead node.
        _towerEffect = null;
    }

    /// <summary>The classic effect: the ring falls through the stack, clearing each ring it passes, with a trail.</summary>
    private IEnumerable TowerFall(Torus s, Vector3 top, Vector3 bottom, bool isBombShot, float h, int lid)
    {
        foreach (float t in AnimatedPhase.Run(Scene, TowerFallSpeed))
        {
            // lid goes by reference: FallPose lowers it past each ring it clears, so the next
            // frame carries on below and no ring scores twice.
            FallPose(s, top, bottom, t, isBombShot, h, ref lid);
            yield return null;
        }
        s.Transform.LocalPosition = bottom;
        // Clears whatever the last animated frame had not yet reached.
        for (; lid >= 0; lid--) ClearTowerRing(lid, vanish: true);
        this.Services().Haptics.Play(HapticKind.Heavy);
        s.Disappear();
        yield return new WaitForSeconds(TowerEndPause);
    }

    /// <summary>
    /// Needs a valid index. It scores before removing, while the ring still exists, and does not
    /// shorten toruses.
    /// </summary>
    private void ClearTowerRing(int lid, bool vanish)
    {
        this.Services().Haptics.Play(HapticKind.Medium);
        AddMergeScore(lid);
        if (vanish) toruses[lid].Disappear();
        else Scene.DestroyImmediate(toruses[lid].Node);
    }

    private static void WobblePose(Torus s, Vector3 topPosition, float h, float t)
    {
        // Zero at both ends and 0.5 halfway, so the tilt grows to 20 * 0.5 = 10 and dies away.
        // Sine on X with cosine on Z keeps the tilt's size at m * 20 while its direction circles,
        // 20 radians or about 3.2 turns in all.
        float m = MathF.Min(t, 1f - t);
        s.Transform.LocalEulerAngles = new Vector3(
            m * WobbleAmplitude * MathF.Sin(WobbleFrequency * t), 0, m * WobbleAmplitude * MathF.Cos(WobbleFrequency * t));
        s.Transform.LocalPosition = topPosition + new Vector3(0, h * t, 0);
    }

    private void FallPose(Torus s, Vector3 top, Vector3 bottom, float t, bool isBombShot, float h, ref int lid)
    {
        s.Transform.LocalPosition = Vector3.Lerp(top, bottom, t);
        if (splashAnimationBase != null)
        {
            var color = isBombShot
                ? (BombTorus.bombColor * MathF.Sin(BombTrailFlicker * t) + BombTorus.bombFire * MathF.Cos(BombTrailFlicker * t)) * TrailBrightness
                : (BombTorus.bombColor * MathF.Sin(TopTrailFlicker * t) + s.BodyColor * MathF.Cos(TopTrailFlicker * t)) * TrailBrightness;
            // Shrinks to 0.3 of the starting size by the end of the fall: 2 to 0.6 for a top-value
            // tower, 1 to 0.3 for a bomb.
            float size = (1f - TrailShrink * t) * (isBombShot ? BombTrailSize : TopTrailSize);
            ShowSplash(s.Transform.Position).Init(1, color, TrailTimeScale, size);
        }
        // A ring goes once the falling centre is less than half a ring above its own: with h = 1,
        // the bottom ring at 0.5 goes when the falling one drops below 1.0. A loop, since one long
        // frame can pass several rings.
        while (lid >= 0 && toruses[lid].Transform.LocalPosition.Y > s.Transform.LocalPosition.Y - 0.5f * h)
        {
            this.Services().Haptics.Play(HapticKind.Medium);
            AddMergeScore(lid);
            toruses[lid].Disappear();
            lid--;
        }
    }
}
