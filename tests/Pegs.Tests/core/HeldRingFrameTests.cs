using System.Numerics;

namespace Pegs.Tests.Core;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Core;

/// <summary>
/// The ring held up during a drag is drawn wholly inside the window and below the score strip,
/// wherever the finger goes: over the discard peg at the right edge, into a corner, up to the top.
/// </summary>
[Collection("Platform")]
public sealed class HeldRingFrameTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    public static TheoryData<int, int, float, float> Drags => new()
    {
        // Where the finger ends, as shares of the window from the bottom left.
        { 540, 960, 0.99f, 0.27f }, // onto the discard peg's right edge
        { 360, 640, 0.99f, 0.27f },
        { 540, 960, 0.99f, 0.99f }, // the top right corner, under the menu buttons
        { 360, 640, 0.01f, 0.95f }, // the top left, over the score strip
        { 1920, 1080, 0.99f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void The_held_ring_stays_in_the_window_and_below_the_score_strip(int width, int height, float toX, float toY)
    {
        var game = TestGame.Start(h => { h.Platform.Screen.Width = width; h.Platform.Screen.Height = height; });
        var camera = game.Host.Scene.MainCamera!;
        var from = camera.WorldToScreenPoint(TorusLine.ActiveSlot with { Y = 0f });
        game.Host.PointerDown(new Vector2(from.X, from.Y));
        game.Host.PointerMove(new Vector2(width * toX, height * toY), frames: 30);

        var ring = game.Active.Transform;
        float radius = ring.LocalScale.X, half = ring.LocalScale.Y * TestGame.H * 0.5f;
        float top = height - HeldRingFrame.ScoreStripUnits * height / Canvas.ReferenceHeight;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            foreach (float y in new[] { -half, half })
            {
                var p = camera.WorldToScreenPoint(ring.Position + new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                Assert.InRange(p.X, 0f, width);
                Assert.InRange(p.Y, 0f, top);
            }
        }
    }
}
