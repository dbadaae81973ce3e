using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;

namespace Pegs.SceneSetup;

/// <summary>
/// The tuning panel: one column of labelled switches and fields over an opaque page, the apply
/// button at the bottom, and its opener beside the menu button. The column is narrow enough for
/// the narrowest window; the page hides the board, whose rings the values are about to change.
/// </summary>
public static class SettingsPanelBuilder
{
    public const string TitleText = "Tuning";
    public const string ApplyText = "Apply and reload";
    public const string OpenerText = "Tuning";

    private static readonly Vector4 Page = new(0.95f, 0.96f, 0.98f, 1f);
    private static readonly Vector4 FieldColor = Vector4.One;
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 TopRightCorner = new(1f, 1f);

    // Beside the menu button, in the strip above the level bar: it crowds nothing on the board.
    private static readonly Vector2 OpenerOffset = new(-350f, -75f);
    private static readonly Vector2 OpenerSize = new(200f, 110f);
    // 11 px and more in a 360x640 window.
    private const float OpenerFontSize = 48f;

    private const float TitleY = -110f;
    private const float TitleFontSize = 90f;
    private const float FirstRowY = -260f;
    private const float RowStep = 116f;
    private const float ColumnWidth = 860f;
    private const float LabelWidth = 470f;
    private const float ControlWidth = 370f;
    private const float RowHeight = 96f;
    private const float LabelFontSize = 48f;
    private const float FieldFontSize = 48f;
    // Clear of the banner strip along the bottom.
    private static readonly Vector2 ApplyOffset = new(0f, 250f);
    private static readonly Vector2 ApplySize = new(760f, 150f);
    private const float ApplyFontSize = 64f;

    /// <summary>Above the game's canvas and the level-up panels' one, under the stand-in screens.</summary>
    public const int SortingOrder = 50;

    public static void Build(Scene scene, Node canvas, UIMgr uiMgr)
    {
        var panel = uiMgr.settingsMenu;
        // On a canvas of its own, over everything the game draws, so no panel or badge of the game shows on it.
        var root = UiFactory.Canvas(scene, "SettingsCanvas", SortingOrder).Node;
        panel.SetParent(root);
        // Opaque: the board keeps its old values until the reload, so it must not show through.
        var page = panel.GetComponent<UIImage>() ?? panel.AddComponent<UIImage>();
        page.color = Page;
        UiFactory.Text(panel, "Title", Top, new Vector2(0f, TitleY), TitleFontSize, UiPalette.Ink, ColumnWidth, TitleText);

        var apply = UiFactory.Button(panel, "SaveSettingsButton", Bottom, ApplyOffset, ApplySize, UiPalette.Accent, ApplyText, ApplyFontSize, UiPalette.InkOnDark);
        var save = apply.AddComponent<SaveSettingsButton>();
        uiMgr.saveSettingsButton = save;

        int row = 0;
        UIToggle Switch(string label) => AddSwitch(panel, row++, label);
        UITextField Field(string label) => AddField(panel, row++, label);
        save.enableDigits = Switch("Ring labels");
        save.enableMergeOnDiscardPile = Switch("Merge on discard peg");
        save.enableFingerTracking = Switch("Finger marker");
        save.zandorCohortInput = Field("Cohort");
        save.circleHeightInput = Field("Ring height (0.01-5)");
        save.poleCountInput = Field("Pegs (1-4)");
        save.stackSizeInput = Field("Stack limit (2-10)");
        save.discardStackSizeInput = Field("Discard size (0-10)");
        save.torusSequenceInput = Field("Opening rings");
        save.markingTypeInput = Field("Label style (1-3)");
        save.colorTypeInput = Field("Colours (1-4)");
        save.offsetXInput = Field("Camera X");
        save.offsetYInput = Field("Camera Y");
        save.offsetZInput = Field("Camera Z");
        save.rotationXInput = Field("Camera pitch");
        save.rotationYInput = Field("Camera yaw");
        save.rotationZInput = Field("Camera roll");
        save.torusSequenceInput.placeholder = "e.g. 1,2,3";
        save.zandorCohortInput.placeholder = "none";

        var corner = canvas.Find(UiBuilder.CornerButtonsName) ?? throw new InvalidOperationException("The menu button's corner is built first.");
        var opener = UiFactory.Button(corner, "OpenSettingsButton", TopRightCorner, OpenerOffset, OpenerSize,
            UiPalette.Quiet, OpenerText, OpenerFontSize, UiPalette.Ink);
        opener.AddComponent<OpenSettingsButton>().uiMgr = uiMgr;
        opener.AddComponent<CornerButtonSize>();
        // Under the small menu, so the menu covers it while it is up.
        uiMgr.tinySettingsMenu.Node.SetAsLastSibling();
    }

    private static float RowY(int row) => FirstRowY - row * RowStep;

    private static void AddLabel(Node panel, int row, string label)
    {
        var text = UiFactory.Text(panel, "Label", Top, new Vector2(-ColumnWidth / 2f + LabelWidth / 2f, RowY(row)),
            new Vector2(LabelWidth, RowHeight), LabelFontSize, UiPalette.Ink, label);
        text.alignment = TextAlign.Left;
    }

    private static Vector2 ControlOffset(int row) => new(ColumnWidth / 2f - ControlWidth / 2f, RowY(row));

    private static UIToggle AddSwitch(Node panel, int row, string label)
    {
        AddLabel(panel, row, label);
        var node = UiFactory.Image(panel, "Switch", Top, ControlOffset(row), new Vector2(ControlWidth, RowHeight), UiPalette.Clear).Node;
        return node.AddComponent<UIToggle>();
    }

    private static UITextField AddField(Node panel, int row, string label)
    {
        AddLabel(panel, row, label);
        var node = UiFactory.Image(panel, "Field", Top, ControlOffset(row), new Vector2(ControlWidth, RowHeight), FieldColor, UIShape.Rounded).Node;
        node.GetComponent<UIImage>()!.cornerRoundness = 0.2f;
        var field = node.AddComponent<UITextField>();
        field.fontSize = FieldFontSize;
        return field;
    }
}
