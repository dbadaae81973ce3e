/*
 * Earns five merge scores and a wow on one spot with no frame stepped in between, then compares
 * the laid-out rectangles of the resulting pop-ups pair by pair.
 */
using System.Numerics;
using Pegs.Tests.SceneSetup;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;

/// <summary>The pop-ups of one tower, which all start on one spot, stand apart from each other.</summary>
[Collection("Platform")]
public sealed class ScorePopupTests : IDisposable
{
    public void Dispose() => Platform.Uninstall();

    [Fact]
    public void Pop_ups_earned_on_one_spot_in_quick_succession_do_not_overlap()
    {
        var game = TestGame.Start();
        var levelMgr = game.Game.levelMgr;
        var spot = game.Pegs[0].Transform.Position + new Vector3(0f, 4f, 0f);
        for (int merge = 0; merge < 5; merge++) levelMgr.AddScore(64, spot, 6 + merge);
        levelMgr.AddWow(spot);

        var rects = game.Host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<ScoreIncAnim>()).Select(p => p.Layout()!.Value).ToList();
        Assert.Equal(6, rects.Count);
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
        {
            var (a, b) = (rects[i], rects[j]);
            // Two rectangles overlap only when they cross on both axes. The comparisons are
            // strict, so pop-ups that merely touch pass: if a.Y + a.Height equals b.Y, the last
            // test is false.
            bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
            Assert.False(overlap, $"Pop-ups {i} {a} and {j} {b} overlap.");
        }
    }
}
