/*
 * Runs the splash, the score pop-up and the water drops alone in a small scene and measures them
 * at chosen moments. Each test makes its effect from a scene builder template through Make, starts
 * it with Init and then moves the host's clock by known amounts. The steps add up to moments just
 * before and just after an effect should end, so both its last state and its removal are checked.
 */
using System.Numerics;
using Pegs.SceneSetup;
using Pegs.Tests.Support;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;

/// <summary>The one-off effects run by their own clocks: how big, how clear and where they are at given moments, and when they go.</summary>
[Collection("Platform")]
public sealed class EffectsTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    private static readonly Vector4 Blue = new(0.2f, 0.4f, 0.9f, 1f);

    /// <summary>
    /// Puts an instance of the template under a fresh node and moves it into place. The instance is
    /// handed out through the closure, so this relies on Load running its callback before it
    /// returns.
    /// </summary>
    private static T Make<T>(TestHost host, Template<T> template, Vector3 at = default) where T : Component
    {
        T made = null!;
        host.Load("effects", scene =>
        {
            made = scene.Instantiate(template, scene.CreateNode("Effects"));
            made.Transform.Position = at;
        });
        return made;
    }

    // A splash of value 1 starts at twice its ring's footprint (2 × 1.045) and grows by the cohort's factor.
    [Theory]
    [InlineData(null, 4.18f)]
    [InlineData("Merge_anim_small", 3.135f)]
    [InlineData("Merge_anim_big", 5.225f)]
    public void A_splash_grows_from_twice_its_ring_and_fades_out_in_seven_24ths_of_a_second(string? cohort, float endScale)
    {
        var host = new TestHost();
        // Set before the splash is made, so that its growth follows the cohort: 2.09 × 2 = 4.18
        // with none, × 1.5 = 3.135 for the small one and × 2.5 = 5.225 for the big one.
        host.Sdk.Cohort = cohort;
        var splash = Make(host, GameFlowSceneBuilder.SplashTemplate);
        splash.Init(1, Blue, 1f, 1f);
        Assert.Equal(2.09f, splash.Transform.LocalScale.X, 4);
        Assert.Equal(0.7f, splash.sprite.color.W, 4);

        // A single step of the whole duration stops on the last moment, when the splash is full
        // size and clear but still there; one more frame removes it.
        host.Step(SplashAnimation.Duration);

        Assert.False(splash.Node.IsDestroyed);
        Assert.Equal(endScale, splash.Transform.LocalScale.X, 3);
        Assert.Equal(endScale, splash.Transform.LocalScale.Y, 3);
        Assert.Equal(0f, splash.sprite.color.W, 4);
        // Only the alpha may change in the fade; red, green and blue stay as given to Init.
        Assert.Equal(Blue with { W = 0f }, splash.sprite.color);
        host.Step();
        Assert.True(splash.Node.IsDestroyed);
    }

    [Fact]
    public void A_pop_up_keeps_its_colour_for_a_third_of_a_second_then_fades_and_goes_after_two_thirds()
    {
        var host = new TestHost();
        var popup = Make(host, GameFlowSceneBuilder.ScorePopup);
        var colour = popup.text.color;
        popup.Init("+64", 1f);
        var start = popup.GetComponent<UIElement>()!.anchoredPosition;

        host.Step(1f / 3f);
        Assert.Equal(colour, popup.text.color);
        Assert.Equal(start.Y + 50f, popup.GetComponent<UIElement>()!.anchoredPosition.Y, 2);

        // The total is now 1/3 + 1/6 = 1/2 s, halfway through a fade that runs from 1/3 to 2/3 s,
        // so alpha is 0.5.
        host.Step(1f / 6f);
        Assert.Equal(0.5f, popup.text.color.W, 4);
        Assert.Equal(colour with { W = 0f }, popup.text.color with { W = 0f });

        // Stops 0.001 s short of 2/3 s; the 0.002 s after it crosses the end.
        host.Step(1f / 6f - 0.001f);
        Assert.False(popup.Node.IsDestroyed);
        host.Step(0.002f);
        Assert.True(popup.Node.IsDestroyed);
    }

    [Fact]
    public void Water_drops_fall_onto_the_floor_and_rest_there_until_they_go_after_one_and_a_half_seconds()
    {
        var host = new TestHost();
        var drops = Make(host, GameFlowSceneBuilder.WaterdropsTemplate, new Vector3(1f, 3f, 2f));
        drops.Init(Blue);
        Assert.All(drops.parts.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(Blue, r.material.color));

        // Waits for a height of exactly 0, which the drops only reach if they are held at the
        // floor and do not sink past it.
        int frames = host.RunUntil(() => drops.Transform.Position.Y == 0f, 120, "the drops on the floor");
        // Free fall from 3 units at 9.81 takes about 0.78 s.
        Assert.InRange(frames * TestHost.FrameTime, 0.76f, 0.80f);
        Assert.Equal(new Vector3(1f, 0f, 2f), drops.Transform.Position);

        // Fills the time up to 1.45 s however many frames the fall took, so the next 0.1 s passes
        // the end at 1.5 s.
        host.StepSeconds(1.45 - frames * TestHost.FrameTime);
        Assert.False(drops.Node.IsDestroyed);
        Assert.Equal(0f, drops.Transform.Position.Y);
        host.StepSeconds(0.1);
        Assert.True(drops.Node.IsDestroyed);
    }
}
