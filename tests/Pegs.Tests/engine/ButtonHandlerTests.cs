/*
 * Checks with one click that a UIButton passes its click to the ButtonHandler component on the
 * same node, and that a handler whose node has no UIButton gets no click and leaves one log
 * message naming that node.
 */
using System.Numerics;
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

[Collection("Platform")]
public sealed class ButtonHandlerTests
{
    private sealed class CountingButton : ButtonHandler
    {
        public int clicks;
        public override void HandleClick() => clicks++;
    }

    [Fact]
    public void A_click_reaches_the_handler_and_a_node_without_a_button_is_reported()
    {
        var host = new TestHost();
        CountingButton wired = null!, bare = null!;
        host.Load("buttons", scene =>
        {
            var canvas = scene.CreateNode("canvas").AddComponent<Canvas>();
            var node = canvas.Node.CreateChild("wired");
            node.AddComponent<UIElement>().size = new Vector2(800, 800);
            node.AddComponent<UIImage>();
            node.AddComponent<UIButton>();
            wired = node.AddComponent<CountingButton>();
            bare = canvas.Node.CreateChild("bare").AddComponent<CountingButton>();
        });
        host.Step();

        // The 800-unit square scales by 960 / 2688 to about 286 pixels, so this centre of the 540
        // x 960 screen falls inside it.
        host.Click(new Vector2(270, 480));

        Assert.Equal(1, wired.clicks);
        Assert.Equal(0, bare.clicks);
        var error = Assert.Single(host.Log.Messages);
        Assert.Contains("\"bare\"", error);
    }
}
