using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.UI;


/// <summary>
/// Switches the screens. It holds no game state: which screen is up is simply which panels are shown.
/// </summary>
public class UIMgr : Component
{
    public const string TapStartText = "Tap to start";
    public const string DragStartText = "Drag to move circles";

    public Node startMenu = null!;
    public Node gameMenu = null!;
    public Node preFinishMenu = null!;
    public Node finishMenu = null!;
    public UIButton startButton = null!;
    public UIText startButtonTextOutput = null!;
    public Node settingsMenu = null!;
    public SaveSettingsButton saveSettingsButton = null!;
    public TinySettingsMenu tinySettingsMenu = null!;
    public Node gameScoreOutput = null!;
    public Node tutorialCompleteMenu = null!;

    public override void Awake()
    {
        tutorialCompleteMenu.SetActive(false);
        settingsMenu?.SetActive(false);
        tinySettingsMenu?.Node.SetActive(false);
    }

    public void ShowStartMenu()
    {
        // Only the tap cohort starts with the button; everyone else starts by dragging the ring.
        bool tap = Cohort.Has(Cohort.TapMoves);
        var image = startButton.GetComponent<UIImage>();
        if (image != null) image.raycastTarget = tap;
        startButtonTextOutput.text = tap ? TapStartText : DragStartText;

        var sdk = this.Services().Sdk;
        sdk.ShowConsentBanner();
        startMenu.SetActive(true);
        gameMenu.SetActive(false);
        preFinishMenu.SetActive(false);
        finishMenu.SetActive(false);
        gameScoreOutput.SetActive(true);
        tutorialCompleteMenu.SetActive(false);
        sdk.ShowCrossPromo(item => OnCrossPromoSuccess(item), () => OnCrossPromoFail());
    }

    public void ShowGameMenu()
    {
        this.Services().Sdk.HideCrossPromo();
        startMenu.SetActive(false);
        gameMenu.SetActive(true);
        preFinishMenu.SetActive(false);
        finishMenu.SetActive(false);
        gameScoreOutput.SetActive(true);
    }

    public void ShowPreFinishMenu()
    {
        startMenu.SetActive(false);
        gameMenu.SetActive(false);
        preFinishMenu.SetActive(true);
        finishMenu.SetActive(false);
        gameScoreOutput.SetActive(false);
    }

    /// <summary>The panels do not depend on <paramref name="isSuccess"/>.</summary>
    public void ShowFinishMenu(bool isSuccess)
    {
        this.Services().Sdk.HideCrossPromo();
        startMenu.SetActive(false);
        gameMenu.SetActive(false);
        preFinishMenu.SetActive(false);
        finishMenu.SetActive(true);
        gameScoreOutput.SetActive(false);
    }

    /// <summary>The tuning panel comes up over the screen and closes only through the reload its apply button makes.</summary>
    public void ShowSettingsMenu()
    {
        this.Services().Sdk.HideCrossPromo();
        settingsMenu.SetActive(true);
        saveSettingsButton.Init();
    }

    public bool IsSettingsMenuShown => settingsMenu.ActiveSelf;

    public bool IsTinySettingsMenuShown => tinySettingsMenu.Node.ActiveSelf;

    public void ShowTinySettingsMenu()
    {
        this.Services().Sdk.HideCrossPromo();
        tinySettingsMenu.Node.SetActive(true);
        tinySettingsMenu.Init();
    }

    /// <summary>The cross-promotion belongs to the start screen only, so it comes back only if that is still up.</summary>
    public void HideTinySettingsMenu()
    {
        if (startMenu.ActiveSelf) this.Services().Sdk.ShowCrossPromo(item => OnCrossPromoSuccess(item), () => OnCrossPromoFail());
        tinySettingsMenu.Node.SetActive(false);
    }

    public void ShowTutorialCompleteMenu() => tutorialCompleteMenu.SetActive(true);

    /// <summary>The cross-promotion runs on its own; the game has nothing to do with its outcome.</summary>
    public void OnCrossPromoSuccess(string item) { }

    public void OnCrossPromoFail() { }
}
