using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.UI;
using Pegs.Rules;

namespace Pegs.Flow;


/// <summary>
/// The entry of the game: fixes the frame rate, hands over the purchase callbacks, sets up the
/// advert policy, chooses the game manager (tutorial or regular), and afterwards forwards the
/// screen flow to the menu manager.
/// </summary>
public class GameSystem : Component
{
    public const string Tag = "GameSystem";
    public const int FrameRate = 60;

    public const string Progress = "Progress";
    public const string Score = "Score";
    public const string BestScore = "BestScore";
    public const string Multiplier = "Multiplier";

    public GameMgr gameMgr = null!;
    public GameMgr gameMgr1 = null!;
    public GameMgr gameMgr2 = null!;
    public GameMgr tutorialGameMgr = null!;
    public UIMgr uiMgr = null!;
    public MonetizationMgr monetizationMgr = null!;

    /// <summary>The game system of the loaded scene, found by its tag.</summary>
    public static GameSystem? Find(Scene scene) => scene.FindWithTag(Tag)?.GetComponent<GameSystem>();

    public override void Awake()
    {
        this.Services().Scenes.TargetFrameRate = FrameRate;
        this.Services().Sdk.RegisterPurchaseCallbacks(new PurchaseDelegateGS());
        monetizationMgr.isTutorialRunning = () => gameMgr != null && gameMgr.isTutorial;
        monetizationMgr.Init();
        InitGameMgr();
    }

    public override void Start()
    {
        InitGame(false);
        this.Services().Sdk.ShowBanner();
        this.Services().Leaderboard.SignInLocalPlayer(_ => { });
    }

    /// <summary>New players of the tutorial cohort get the tutorial until they have earned anything.</summary>
    public void InitGameMgr()
    {
        gameMgr1.Node.SetActive(false);
        gameMgr2.Node.SetActive(false);
        tutorialGameMgr.Node.SetActive(false);
        bool tutorial = Cohort.Has(Cohort.Tutorial) && StoredValues.GetLong(Progress, SettingsKeys.ProgressDefault) == 0;
        var chosen = tutorial ? tutorialGameMgr : gameMgr1;
        chosen.Node.SetActive(true);
        gameMgr = chosen;
        chosen.levelMgr.gameMgr = chosen;
    }

    /// <summary>Every game starts the same way; <paramref name="isContinue"/> is not consulted.</summary>
    public void InitGame(bool isContinue)
    {
        uiMgr.ShowStartMenu();
        gameMgr.Init(false);
    }

    public void StartGame()
    {
        this.Services().Sdk.ReportGameStarted();
        this.Services().Sdk.TrackCustomEvent(EventNames.Init);
        uiMgr.ShowGameMenu();
    }

    public void PreFinishGame() => uiMgr.ShowPreFinishMenu();

    public void ReviveGame() => uiMgr.ShowGameMenu();

    public void FinishGame(bool isSuccess) => uiMgr.ShowFinishMenu(isSuccess);

    public void PreFinishTutorial() => uiMgr.ShowTutorialCompleteMenu();
}
