/*
 * Runs HeadlessHost inside the test process on a scene holding one probe, which notes the screen
 * size at each update.
 */
using Pegs.Desktop;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Tests.Support;

namespace Pegs.Tests.Desktop;

/// <summary>
/// Platform.Current is shared by the whole process; classes in one collection do not run in
/// parallel, so none swaps it midway.
/// </summary>
[Collection("Platform")]
public sealed class HeadlessHostTests
{
    private sealed class ScreenProbe : Component
    {
        public readonly List<(int, int)> seen = new();
        public override void Update() => seen.Add((Platform.Current.Screen.Width, Platform.Current.Screen.Height));
    }

    [Fact]
    public void Headless_frames_run_at_the_asked_size_and_a_fixed_sixtieth_of_a_second()
    {
        var host = new TestHost();
        ScreenProbe? probe = null;
        host.Platform.Scenes.Register("probe", scene => probe = scene.CreateNode("probe").AddComponent<ScreenProbe>());
        var options = CommandLine.Parse(new[] { "--headless", "--size", "300x900", "--frames", "30" });

        int exit = new HeadlessHost(options, host.Platform).Run("probe", () => false);

        Assert.Equal(0, exit);
        Assert.Equal(30, host.Scene.FrameCount);
        // 30 frames of 1/60 s make 0.5 s, however long the run really took.
        Assert.Equal(0.5, host.Scene.Time, 6);
        Assert.All(probe!.seen, size => Assert.Equal((300, 900), size));
    }
}
