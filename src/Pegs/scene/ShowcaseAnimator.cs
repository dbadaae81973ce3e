/*
 * Every frame turns the spinner, derives the bar and dial fills from the clock and fires the burst
 * on a timer, skipping any target left null.
 */
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>Keeps the showcase moving: a spinning ring, a filling bar, sparks every so often.</summary>
public sealed class ShowcaseAnimator : Component
{
    public const float SpinDegreesPerSecond = 45f;
    public const float FillSeconds = 3f;
    public const float BurstEverySeconds = 1.5f;

    public Node? spinner;
    public UIImage? bar;
    public UIImage? dial;
    public ParticleBurst? burst;

    private float _sinceBurst;

    public override void Update()
    {
        if (spinner != null)
        {
            var e = spinner.Transform.LocalEulerAngles;
            spinner.Transform.LocalEulerAngles = new Vector3(e.X, e.Y + SpinDegreesPerSecond * DeltaTime, e.Z);
        }
        // At Time 4 the remainder is 1, so the bar is a third full and the dial two thirds.
        float phase = (float)(Time % FillSeconds / FillSeconds);
        if (bar != null) bar.fillAmount = phase;
        if (dial != null) dial.fillAmount = 1f - phase;
        _sinceBurst += DeltaTime;
        if (burst != null && _sinceBurst >= BurstEverySeconds)
        {
            // Restarting from zero drops any time past the interval instead of carrying it over.
            _sinceBurst = 0f;
            burst.Play();
        }
    }
}
