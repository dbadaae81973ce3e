using System.Collections;
using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Queue;

namespace Pegs.Core;


/// <summary>
/// The completed tower: the merged ring rises, wobbles, then clears the whole peg, every ring
/// below it scoring as if it had merged.
/// </summary>
public partial class Pivot
{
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

    private IEnumerator CompleteTower(int pos, bool isBombShot)
    {
        _activeMerges++;
        totalActiveMerges++;
        levelMgr.LockTransition();

        float h = Torus.GetTorusHeight();
        var s = toruses[pos];
        var initialPosition = s.Transform.LocalPosition;
        var topPosition = new Vector3(initialPosition.X, (GetTorusesLimitCnt() + TowerRiseAboveLimit) * h, initialPosition.Z);
        var bottomPosition = new Vector3(initialPosition.X, 0.5f * h, initialPosition.Z);
        float t = 0f;
        s.Transform.LocalPosition = initialPosition;
        yield return null;

        while (true)
        {
            t += TowerRiseSpeed * DeltaTime;
            if (t >= 1f) break;
            s.Transform.LocalPosition = Vector3.Lerp(initialPosition, topPosition, t);
            yield return null;
        }
        s.Transform.LocalPosition = topPosition;
        t = 0f;
        WobblePose(s, topPosition, h, t);
        yield return null;
        while (true)
        {
            t += DeltaTime;
            if (t >= 1f) break;
            WobblePose(s, topPosition, h, t);
            yield return null;
        }
        s.Transform.LocalEulerAngles = Vector3.Zero;
        topPosition += new Vector3(0, h, 0);
        int lid = pos - 1;
        var haptics = Platform.Current.Haptics;

        if (Cohort.Has(Cohort.NewEffects) && !isBombShot)
        {
            if (anim2048Base != null)
            {
                var effect = Scene.Instantiate(anim2048Base, Node);
                effect.Transform.Position = s.Transform.Position - new Vector3(0, TopEffectDrop, 0);
                effect.Node.SetActive(true);
                Scene.Destroy(effect.Node, BombEffectLife);
            }
            haptics.Play(HapticKind.Heavy);
            s.Disappear();
            yield return null;
            for (; lid >= 0; lid--) ClearTowerRing(lid, vanish: true);
            yield return new WaitForSeconds(TowerEndPause);
        }
        else if (Cohort.Has(Cohort.NewEffects))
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
            haptics.Play(HapticKind.Heavy);
            Scene.DestroyImmediate(s.Node);
            yield return null;
            while (lid >= 0)
            {
                ClearTowerRing(lid, vanish: false);
                lid--;
                yield return null;
            }
            yield return new WaitForSeconds(BombAfterClear);
            t = 0f;
            yield return null;
            while (true)
            {
                t += DeltaTime;
                if (t >= 1f) break;
                if (effect != null) effect.Transform.Position -= new Vector3(0, BombEffectFall * t, 0);
                yield return null;
            }
            if (effect != null) Scene.DestroyImmediate(effect);
            _towerEffect = null;
        }
        else
        {
            t = 0f;
            FallPose(s, topPosition, bottomPosition, t, isBombShot, h, ref lid);
            yield return null;
            while (true)
            {
                t += TowerFallSpeed * DeltaTime;
                if (t >= 1f) break;
                FallPose(s, topPosition, bottomPosition, t, isBombShot, h, ref lid);
                yield return null;
            }
            s.Transform.LocalPosition = bottomPosition;
            for (; lid >= 0; lid--) ClearTowerRing(lid, vanish: true);
            haptics.Play(HapticKind.Heavy);
            s.Disappear();
            yield return new WaitForSeconds(TowerEndPause);
        }

        toruses = new List<Torus>();
        levelMgr.UnLockTransition();
        _activeMerges--;
        totalActiveMerges--;
        if (totalActiveMerges == 0 && !TorusLine.torusIsLifted) MonetizationMgr.ShowAfterMerge();
    }

    private void ClearTowerRing(int lid, bool vanish)
    {
        Platform.Current.Haptics.Play(HapticKind.Medium);
        AddMergeScore(lid);
        if (vanish) toruses[lid].Disappear();
        else Scene.DestroyImmediate(toruses[lid].Node);
    }

    private static void WobblePose(Torus s, Vector3 topPosition, float h, float t)
    {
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
            float size = (1f - TrailShrink * t) * (isBombShot ? BombTrailSize : TopTrailSize);
            var splash = Scene.Instantiate(splashAnimationBase, Node);
            splash.Transform.Position = s.Transform.Position;
            splash.Node.SetActive(true);
            splash.Init(1, color, TrailTimeScale, size);
        }
        while (lid >= 0 && toruses[lid].Transform.LocalPosition.Y > s.Transform.LocalPosition.Y - 0.5f * h)
        {
            Platform.Current.Haptics.Play(HapticKind.Medium);
            AddMergeScore(lid);
            toruses[lid].Disappear();
            lid--;
        }
    }
}
