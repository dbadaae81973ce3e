/*
 * Runs UI layout and pointer input against one small scene: a bottom-anchored button on a canvas,
 * and a flat world image under a camera that looks down. The constructor loads the scene and steps
 * one frame, so the rectangles are laid out before a test reads them. xUnit builds a new instance
 * for each test, so a test may change the scene freely. The button's click handler and the
 * ground's Recorder write to the same _events list, which therefore also shows the order of
 * events.
 */
using System.Numerics;
using Pegs.Tests.Support;

namespace Pegs.Tests.Engine;

/// <summary>
/// A new TestHost becomes the process's current EngineHost, so these classes share one xUnit
/// collection, which keeps them from running in parallel with each other.
/// </summary>
[Collection("Platform")]
public sealed class EventSystemTests
{
    private readonly TestHost _host = new();
    private readonly List<string> _events = new();
    private UIButton _button = null!;
    private UIElement _buttonRect = null!;
    private WorldImage _ground = null!;

    public EventSystemTests()
    {
        _host.Load("ui", scene =>
        {
            // The camera hangs 10 units above the origin, turned 90 degrees about X to look down,
            // so the origin projects to the middle of the screen. The ground spans -2 to 2 in X
            // and Z around it.
            var cam = scene.CreateNode("cam");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 10, 0);
            cam.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

            var groundNode = scene.CreateNode("ground");
            groundNode.Transform.LocalEulerAngles = new Vector3(90, 0, 0); // lie flat
            _ground = groundNode.AddComponent<WorldImage>();
            _ground.size = new Vector2(4, 4);
            _ground.raycastTarget = true;
            groundNode.AddComponent<Recorder>().Init("ground", _events);

            var canvas = scene.CreateNode("canvas").AddComponent<Canvas>();
            var buttonNode = canvas.Node.CreateChild("button");
            _buttonRect = buttonNode.AddComponent<UIElement>();
            _buttonRect.size = new Vector2(600, 300);
            _buttonRect.anchor = new Vector2(0.5f, 0f);
            _buttonRect.anchoredPosition = new Vector2(0, 200);
            buttonNode.AddComponent<UIImage>();
            _button = buttonNode.AddComponent<UIButton>();
            _button.AddClickHandler(() => _events.Add("click"));
            buttonNode.CreateChild("label").AddComponent<UIText>().text = "Go";
        });
        _host.Step();
    }

    /// <summary>
    /// Layout is float arithmetic on a scale that is not a round number, so positions are compared
    /// to within a thousandth of a pixel.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Read from the current rectangle on each use; after a change to the element it is up to date
    /// only once a layout has run.
    /// </summary>
    private Vector2 ButtonCentre => _buttonRect.ScreenRect.Center;

    [Fact]
    public void Canvas_layout_scales_by_screen_height_and_anchors_to_the_parent_rectangle()
    {
        // 960 / 2688 pixels per unit; anchored at the bottom centre, 200 units up.
        float s = 960f / 2688f;
        // 270 is half of the 540-pixel width, and 200 units come to about 71.4 pixels from the
        // bottom.
        AssertNear(new Vector2(270, 200 * s), ButtonCentre);
        Assert.Equal(600 * s, _buttonRect.ScreenRect.Width, 3);

        // Doubling both sides doubles the scale to 1920 / 2688, so the same 200 units now come to
        // about 142.9 pixels.
        _host.Platform.Screen.Width = 1080;
        _host.Platform.Screen.Height = 1920;
        _host.Step();
        AssertNear(new Vector2(540, 200 * 1920f / 2688f), ButtonCentre);
    }

    [Fact]
    public void Hidden_element_is_laid_out_again_when_shown()
    {
        _button.Node.SetActive(false);
        // Moved while hidden, so the button's old rectangle is stale; showing it must bring it to
        // 1000 units, about 357 pixels.
        _buttonRect.anchoredPosition = new Vector2(0, 1000);
        _host.Step();
        _button.Node.SetActive(true);
        _host.Step();
        AssertNear(new Vector2(270, 1000 * 960f / 2688f), ButtonCentre);
    }

    /// <summary>
    /// Shows its target from inside Update, so the node turns active after the frame has begun;
    /// only a layout later in that same frame can place it.
    /// </summary>
    private sealed class ShowOnUpdate : Component
    {
        public Node? Target;
        public override void Update() => Target?.SetActive(true);
    }

    [Fact]
    public void An_element_shown_during_a_frame_stands_at_its_layout_place_when_the_frame_ends()
    {
        // Kept to the right edge, and hidden while the window widened, so no layout has placed it
        // for the new width yet.
        _buttonRect.anchor = new Vector2(1f, 0f);
        // 300 units left of the right edge is about 107 pixels, so the centre belongs at x = 972.9
        // on the 1080-pixel screen. The height stays 960, which leaves the scale unchanged; a
        // position kept from the old width would be 540 pixels off.
        _buttonRect.anchoredPosition = new Vector2(-300, 200);
        _button.Node.SetActive(false);
        _host.Platform.Screen.Width = 1080;
        _host.Step();

        _host.Scene.CreateNode("shower").AddComponent<ShowOnUpdate>().Target = _button.Node;
        _host.Step();
        float s = 960f / 2688f;
        AssertNear(new Vector2(1080 - 300 * s, 200 * s), ButtonCentre);
    }

    // The layout runs again only when a UI node may have moved, not whenever anything in the world
    // does; a write straight to a UI node's transform is such a move, and the frame's layout puts
    // the node back where its element says.
    [Fact]
    public void A_write_to_a_ui_nodes_transform_is_undone_by_the_frames_layout()
    {
        var laidOut = _buttonRect.Transform.LocalPosition;
        _buttonRect.Transform.LocalPosition += new Vector3(50, 50, 0);
        _ground.Transform.LocalPosition += new Vector3(1, 0, 0);
        _host.Step();
        Assert.Equal(laidOut, _buttonRect.Transform.LocalPosition);

        // The canvas node itself is held in place too, not only the elements under it.
        var canvas = _buttonRect.Node.Parent!.Transform;
        var centre = canvas.LocalPosition;
        canvas.LocalPosition = centre + new Vector3(10, 0, 0);
        _host.Step();
        Assert.Equal(centre, canvas.LocalPosition);
    }

    // Whether a node is of a canvas is remembered; a canvas added to a node the scene already knew
    // must count, or a move of it would never be laid out again.
    [Fact]
    public void A_node_that_becomes_a_canvas_has_its_moves_laid_out_again()
    {
        var node = _host.Scene.CreateNode("late canvas");
        node.Transform.LocalPosition = new Vector3(1, 2, 0);
        // Added after the node already exists and has been moved, which is the order this test
        // depends on.
        node.AddComponent<Canvas>();
        _host.Step();
        var centre = node.Transform.LocalPosition;
        node.Transform.LocalPosition = centre + new Vector3(10, 0, 0);
        _host.Step();
        Assert.Equal(centre, node.Transform.LocalPosition);
    }

    [Fact]
    public void A_resize_between_frames_moves_the_hit_targets_before_the_pointer_is_tested()
    {
        // No step follows the resize, so the click has to trigger the layout first. The old
        // rectangle spans about x 163 to 377 and y 18 to 125, and the click at (540, 142.9) would
        // miss it.
        _host.Platform.Screen.Width = 1080;
        _host.Platform.Screen.Height = 1920;
        _host.Click(new Vector2(540, 200 * 1920f / 2688f));
        Assert.Equal(new[] { "click" }, _events);
    }

    // Two cards over each other: raising the lower one to the top (as a stand-in card does when
    // it opens) must hand it the pointer too, not only the top of the picture.
    [Fact]
    public void A_node_raised_to_the_last_sibling_takes_the_click_it_is_drawn_over()
    {
        var canvas = _button.Node.Parent!;
        // Each card gets the same size and default placement, so the two overlap fully and only
        // sibling order decides which one takes the click.
        UIElement Card(string name)
        {
            var node = canvas.CreateChild(name);
            var rect = node.AddComponent<UIElement>();
            rect.size = new Vector2(800, 800);
            node.AddComponent<UIImage>();
            node.AddComponent<UIButton>().AddClickHandler(() => _events.Add(name));
            return rect;
        }
        var lower = Card("lower");
        Card("upper");
        // The upper card was created last and covers the lower one, so it takes this first click
        // although the point is read from the lower card.
        _host.Click(lower.ScreenRect.Center);
        lower.Node.SetAsLastSibling();
        _host.Click(lower.ScreenRect.Center);
        Assert.Equal(new[] { "upper", "lower" }, _events);
    }

    [Fact]
    public void Press_and_release_on_the_button_clicks_it_once()
    {
        _host.Click(ButtonCentre);
        Assert.Equal(new[] { "click" }, _events);
    }

    [Fact]
    public void Release_elsewhere_or_on_a_disabled_button_is_no_click()
    {
        _host.PointerDown(ButtonCentre);
        // The release happens at the last pointer position, which is well outside the button, so
        // the press must not turn into a click.
        _host.PointerMove(new Vector2(10, 900));
        _host.PointerUp();
        _button.interactable = false;
        _host.Click(ButtonCentre);
        // Looks only for "click", since the ground's enter and exit events go into the same list.
        Assert.DoesNotContain("click", _events);
    }

    [Fact]
    public void Screen_space_ui_hides_the_world_behind_it()
    {
        // The origin is the ground's centre. With the button moved to the middle of the screen,
        // this one point lies on both.
        var behind = _host.Platform.Scenes.Active!.MainCamera!.WorldToScreenPoint(Vector3.Zero);
        _buttonRect.anchor = new Vector2(0.5f, 0.5f);
        _buttonRect.anchoredPosition = Vector2.Zero;
        _host.Step();
        Assert.Equal(_button.Node, _host.Scene.EventSystem.Raycast(new Vector2(behind.X, behind.Y)));
        // The raycast follows without a step, so a switched-off node must stop blocking at once
        // rather than after the next frame.
        _button.Node.SetActive(false);
        Assert.Equal(_ground.Node, _host.Scene.EventSystem.Raycast(new Vector2(behind.X, behind.Y)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_across_a_world_image_enters_and_exits_it_only_when_it_is_a_target(bool raycastTarget)
    {
        _ground.raycastTarget = raycastTarget;
        var cam = _host.Scene.MainCamera!;
        // (1, 0, 1) is inside the 4 x 4 ground and (5, 0, 0) is beyond its edge at 2, so the drag
        // goes off, on and off again.
        var onGround = cam.WorldToScreenPoint(new Vector3(1, 0, 1));
        var offGround = cam.WorldToScreenPoint(new Vector3(5, 0, 0));
        _host.Input.IsMouse = false; // a finger: hover exists only while touching
        _host.PointerDown(new Vector2(offGround.X, offGround.Y));
        _host.PointerMove(new Vector2(onGround.X, onGround.Y));
        _host.PointerMove(new Vector2(offGround.X, offGround.Y));
        _host.PointerUp();
        Assert.Equal(raycastTarget ? new[] { "ground.enter", "ground.exit" } : [], _events);
    }

    [Fact]
    public void Text_field_takes_typing_while_focused()
    {
        var field = _button.Node.Parent!.CreateChild("field");
        var rect = field.AddComponent<UIElement>();
        rect.size = new Vector2(800, 200);
        field.AddComponent<UIImage>();
        var input = field.AddComponent<UITextField>();
        string? ended = null;
        input.AddEndEditHandler(t => ended = t);
        _host.Step();

        _host.Click(rect.ScreenRect.Center);
        // Text and Backspace arrive in the same frame; the text is applied first, so Backspace
        // removes the "x" and leaves "4,5".
        _host.Input.TypedText = "4,5x";
        _host.Input.BackspacePressed = true;
        _host.Step();
        Assert.Equal("4,5", input.text);
        _host.Input.EnterPressed = true;
        _host.Step();
        Assert.Equal("4,5", ended);
        Assert.False(input.IsFocused);

        // A quick correction typed within one frame keeps its order: "4", Backspace, "3" leaves "3".
        _host.Click(rect.ScreenRect.Center);
        // Enter dropped the focus, hence the second click; the text is emptied so that the earlier
        // "4,5" does not mix with the new typing.
        input.text = "";
        _host.Input.TypedText = "4" + InputState.BackspaceChar + "3";
        _host.Step();
        Assert.Equal("3", input.text);
    }

    /// <summary>
    /// Writes the pointer's entering and leaving to the list given to Init, prefixed with a name.
    /// Init must run before any pointer event, or the entries go to a private list that no test
    /// reads.
    /// </summary>
    private sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler
    {
        private string _name = "";
        private List<string> _log = new();

        public void Init(string name, List<string> log)
        {
            _name = name;
            _log = log;
        }

        public void OnPointerEnter(PointerEvent e) => _log.Add(_name + ".enter");
        public void OnPointerExit(PointerEvent e) => _log.Add(_name + ".exit");
    }
}
