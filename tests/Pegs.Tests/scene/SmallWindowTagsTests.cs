/*
 * Fills four stacks with eight rings each in a small window and works out the screen rectangle of
 * each value chip on show. The rectangles are then held against the window's edges, the line above
 * the queue and each other, in pixels with Y growing upwards. Faults are gathered first and
 * asserted once, so a failure names every bad tag at that window size.
 */
using System.Numerics;
using Pegs.Storage;

namespace Pegs.Tests.SceneSetup;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// In a low window the value tags beside the stacks keep to the board's scale and give way where
/// there is no room: no two tags share a place, and none hangs over the queue or out of the window.
/// </summary>
[Collection("Platform")]
public sealed class SmallWindowTagsTests : IDisposable
{
    private static readonly int[][] FullRow = [[1, 2, 3, 4, 5, 6, 7, 8], [2, 3, 4, 5, 6, 7, 8, 9], [3, 4, 5, 6, 7, 8, 9, 1], [4, 5, 6, 7, 8, 9, 1, 6]];

    public void Dispose() => Platform.Uninstall();

    [Theory]
    [InlineData(300, 300)]
    [InlineData(1200, 400)]
    [InlineData(300, 900)]
    public void Tags_never_overlap_each_other_the_queue_or_the_window_edge(int width, int height)
    {
        var game = TestGame.Start(h =>
        {
            h.Platform.Screen.Width = width;
            h.Platform.Screen.Height = height;
            for (int i = 0; i < FullRow.Length; i++) StoredValues.SetIntArray(SettingsKeys.TorusKey(i), FullRow[i]);
            h.Store.SetString(SettingsKeys.TorusPreSequence, "8,8");
        });
        game.Host.Step(5);
        var camera = game.Host.Scene.MainCamera!;
        // The field of view is in degrees, so dividing by 360 instead of 180 halves the angle and
        // turns it to radians at once: 60 degrees gives tan 30°, about 0.577.
        double tanHalf = Math.Tan(camera.fieldOfView * Math.PI / 360);
        // The line across the floor between the board and the queue.
        var line = game.Game.line!.Transform.Position;
        float queueTop = camera.WorldToScreenPoint(line).Y;
        var chips = new List<(string text, RectF box)>();
        foreach (var ring in game.Pegs.SelectMany(p => p.toruses))
        {
            var label = ring.vOutputs[0];
            var upright = label.Node.Parent!.GetComponent<Pegs.SceneSetup.UprightLabel>()!;
            // A label without a visible chip sits on its ring and takes no room beside the stack,
            // so it is left out.
            if (!upright.showChip || !upright.chip!.Node.ActiveInHierarchy) continue;
            var at = camera.WorldToScreenPoint(label.Transform.Position);
            // At depth Z the window's height spans 2 * Z * tanHalf world units. With a height of
            // 400, Z of 10 and tanHalf of 0.5 that is 10 units, so 40 pixels each.
            float pixelsPerUnit = (float)(height / (2 * at.Z * tanHalf));
            var size = upright.chip.size * MathF.Abs(upright.chip.Transform.LossyScale.Y) * pixelsPerUnit;
            chips.Add((label.text, new RectF(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y)));
        }
        var faults = new List<string>();
        foreach (var (text, box) in chips)
        {
            if (box.X < 0 || box.X + box.Width > width || box.Y + box.Height > height) faults.Add($"\"{text}\" {box} leaves the window");
            if (box.Y < queueTop) faults.Add($"\"{text}\" {box} hangs below the line over the queue ({queueTop:F0})");
        }
        for (int i = 0; i < chips.Count; i++)
        for (int j = i + 1; j < chips.Count; j++)
        {
            var (a, b) = (chips[i].box, chips[j].box);
            // The comparisons are strict, so tags that only touch, such as 0 to 10 and 10 to 20,
            // do not count as overlapping.
            if (a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height)
                faults.Add($"\"{chips[i].text}\" and \"{chips[j].text}\" overlap");
        }
        Assert.True(faults.Count == 0, $"{width}x{height}: " + string.Join("; ", faults));
    }
}
