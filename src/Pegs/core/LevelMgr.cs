using System.Collections;
using System.Numerics;
using System.Text;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.UI;
using Pegs.Rules;

namespace Pegs.Core;


/// <summary>
/// Score, best score, multiplier and level progress: turns merges into points, raises the level,
/// shows it all on the game screen, and holds back level-ups and the multiplier badge while a
/// merge or tower is running (the counting lock <c>_transitions</c>).
/// </summary>
public sealed class LevelMgr : Component
{
    public const string ScoreKey = SettingsKeys.Score;
    public const string BestScoreKey = SettingsKeys.BestScore;
    public const string ProgressKey = SettingsKeys.Progress;
    public const string MultiplierKey = SettingsKeys.Multiplier;

    /// <summary>Progress one level costs per step above level 1, and the level from which the cost stops growing.</summary>
    public const long ProgressStep = 1024;
    public const int LevelCostCap = 15;
    /// <summary>C(16): the progress needed to reach level 16, after which every level costs the same.</summary>
    public const long ProgressAtFlatLevels = 122880;
    public const int FirstFlatLevel = 16;
    /// <summary>Highest level reported, so that the name of the next level never overflows.</summary>
    public const int MaxLevel = int.MaxValue - 1;

    public const int RainbowLevel = 3;
    public const int BombLevel = 7;
    public const int RatingPromptLevel = 3;
    public const int FirstPanelLevel = 2;
    public const int FifthPanelLevel = 6;

    public const float PopupFontPerMergeValue = 80f / 12f;
    public const float PopupFontBase = 50f;
    public const float ScorePopupTimeScale = 1f;
    public const float GreatPopupTimeScale = 0.7f;

    public const float BadgeScale = 4f;
    public const float BadgeWiggleSpeed = 12f * MathF.PI;
    public const float BadgeFlySpeed = 1.5f;

    // Shared by every board and kept across reloads; see SharedBoardState.
    public static int bombsCntPerLevel
    {
        get => SharedBoardState.Current.bombsCntPerLevel;
        set => SharedBoardState.Current.bombsCntPerLevel = value;
    }

    public static int rainbowsCntPerLevel
    {
        get => SharedBoardState.Current.rainbowsCntPerLevel;
        set => SharedBoardState.Current.rainbowsCntPerLevel = value;
    }

    public ILevelUpSteps gameMgr = null!;
    public UIText? levelFromText;
    public UIText? levelToText;
    public UIImage? levelProgress;
    private long _score;
    private long _bestScore;
    private long _progress;
    private long _multiplier;
    private float _progressCurrent;
    public UIText? gameScoreOutput;
    public UIText? multOutput;
    public UIText? startBestScoreOutput;
    public UIText? finishScoreOutput;
    public UIText? finishBestScoreOutput;
    public Node? uiMgr;
    public Template<ScoreIncAnim>? scoreIncAnimBase;
    public Template<ScoreIncAnim>? greatAnimBase;
    public FinishAnimationMgr? finishAnimationMgr;
    public Node? multCoofAnim;
    public UIText? multCoofTextAnim;
    public Node? levelUpContainer;
    public Node? levelUpLvl1Container;
    public Node? levelUpLvl5Container;
    private int _rainBowLeft;
    private int _bombLeft;
    private int _transitions;
    private bool _canBreak;

    /// <summary>The level-up panel now waiting for the player, or null.</summary>
    public Node? OpenLevelUpPanel { get; private set; }

    public long Progress => _progress;
    public long Multiplier => _multiplier;
    public long BestScore => _bestScore;
    public int Transitions => _transitions;
    public float ProgressShown => _progressCurrent;

    public override void Awake()
    {
        _progress = StoredValues.GetLong(ProgressKey, 0);
        _score = StoredValues.GetLong(ScoreKey, 0);
        _multiplier = StoredValues.GetLong(MultiplierKey, 1);
        _bestScore = StoredValues.GetLong(BestScoreKey, 0);
        _progressCurrent = -1f;
        _transitions = 0;
    }

    public void Init()
    {
        string best = "best " + ScoreText.Of(_bestScore);
        if (startBestScoreOutput != null) startBestScoreOutput.text = best;
        if (finishBestScoreOutput != null) finishBestScoreOutput.text = best;
        _rainBowLeft = rainbowsCntPerLevel;
        _bombLeft = bombsCntPerLevel;
    }

    public void ResetScore()
    {
        if (finishScoreOutput != null)
        {
            finishScoreOutput.text = ScoreText.Of(_score);
            // The finish card counts up to it when it comes up.
            var countUp = finishScoreOutput.GetComponent<ScoreCountUp>();
            if (countUp != null) countUp.target = _score;
        }
        _score = 0;
        StoredValues.SetLong(ScoreKey, 0);
    }

    public long GetScore() => _score;

    /// <summary>Raised by every score award with (value, points, merge value), for displays and tests.</summary>
    public event Action<long, long, int>? ScoreAdded;

    public void AddScore(long value, Vector3 position, int mergeValue)
    {
        long points = _multiplier * value * GetLevel();
        _score += points;
        StoredValues.SetLong(ScoreKey, _score);
        if (_score > _bestScore)
        {
            if (finishBestScoreOutput != null) finishBestScoreOutput.text = "New best!";
            _bestScore = _score;
            StoredValues.SetLong(BestScoreKey, _bestScore);
        }

        int levelBefore = GetLevel();
        _progress += value;
        StoredValues.SetLong(ProgressKey, _progress);
        if (GetLevel() != levelBefore) StartCoroutine(IncLevelCoroutine());
        ScoreAdded?.Invoke(value, points, mergeValue);

        if (scoreIncAnimBase == null) return;
        var popup = Scene.Instantiate(scoreIncAnimBase, uiMgr);
        popup.text.fontSize = (float)Math.Round(mergeValue * PopupFontPerMergeValue + PopupFontBase, MidpointRounding.ToEven);
        PlaceOnScreen(popup, position);
        popup.Init("+" + ScoreText.Of(points), ScorePopupTimeScale);
        ScoreIncAnim.KeepApart(popup);
    }

    public void AddWow(Vector3 position)
    {
        if (greatAnimBase == null) return;
        var popup = Scene.Instantiate(greatAnimBase, uiMgr);
        PlaceOnScreen(popup, position);
        popup.Init("Great!", GreatPopupTimeScale);
        ScoreIncAnim.KeepApart(popup);
    }

    private void PlaceOnScreen(ScoreIncAnim popup, Vector3 world)
    {
        popup.Node.SetActive(true);
        var camera = Scene.MainCamera;
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(world);
        var element = popup.GetComponent<UIElement>();
        if (element != null) element.SetScreenPosition(new Vector2(screen.X, screen.Y));
        else popup.Transform.Position = new Vector3(screen.X, screen.Y, 0);
    }

    public void IncMultiplier() => StartCoroutine(IncMultiplierCoroutine());

    public int GetLevel() => LevelForProgress(_progress);

    /// <summary>
    /// The largest level whose cumulative cost does not exceed <paramref name="progress"/>, in closed
    /// form: a stored progress of any size answers at once instead of counting levels one by one.
    /// </summary>
    public static int LevelForProgress(long progress)
    {
        if (progress < ProgressStep) return 1;
        if (progress >= ProgressAtFlatLevels)
        {
            long level = FirstFlatLevel + (progress - ProgressAtFlatLevels) / (ProgressStep * LevelCostCap);
            return level >= MaxLevel ? MaxLevel : (int)level;
        }
        // 512·L·(L − 1) ≤ progress: start from the real root and step onto the exact integer answer.
        // L² − L − progress/512 = 0, so L = (1 + √(1 + progress/128)) / 2.
        int l = (int)((1 + Math.Sqrt(1 + 4.0 * progress / (ProgressStep / 2))) / 2);
        while (l > 1 && CumulativeProgress(l) > progress) l--;
        while (CumulativeProgress(l + 1) <= progress) l++;
        return l;
    }

    /// <summary>P(level): progress needed to go from level − 1 to level.</summary>
    public static long GetProgressRequiredPerLevel(int level) => ProgressStep * Math.Min(LevelCostCap, level - 1);

    /// <summary>C(level): progress needed to reach level from nothing.</summary>
    public static long GetProgressRequired(int level) => CumulativeProgress(level);

    private static long CumulativeProgress(long level) => level <= FirstFlatLevel
        ? ProgressStep / 2 * level * (level - 1)
        : ProgressAtFlatLevels + ProgressStep * LevelCostCap * (level - FirstFlatLevel);

    public bool IsRainbowAvailable() => GetLevel() >= RainbowLevel && _rainBowLeft > 0;
    public void ReduceRainbow() => _rainBowLeft--;
    public bool IsBombAvailable() => GetLevel() >= BombLevel && _bombLeft > 0;
    public void ReduceBomb() => _bombLeft--;

    public void LockTransition() => _transitions++;
    public void UnLockTransition() => _transitions--;

    /// <summary>The counting lock, held until the scope closes (in the holder's finally).</summary>
    public WorkScope HoldTransition() => (_holds ??= new WorkCount(LockTransition, UnLockTransition)).Open();

    // Made once, so that holding the lock allocates nothing of its own.
    private WorkCount? _holds;

    /// <summary>The level-up panel's accept button.</summary>
    public void AcceptPopup() => _canBreak = true;

    private const int CountdownNames = 100;
    private const int Letters = 26;

    public static string FormatLevelName(int level)
    {
        switch (Cohort.GetLevelNaming())
        {
            case LevelNaming.Forward: return level.ToString();
            case LevelNaming.Back: return (CountdownNames - (level - 1) % CountdownNames).ToString();
        }
        long n = level - 1L;
        if (n == 0) return "A";
        var name = new StringBuilder();
        while (n > 0)
        {
            name.Insert(0, (char)('A' + n % Letters));
            n = n / Letters - 1;
            if (n == 0)
            {
                name.Insert(0, 'A');
                break;
            }
        }
        return name.ToString();
    }

    public override void Update()
    {
        int level = GetLevel();
        float target = (float)((double)(_progress - GetProgressRequired(level)) / GetProgressRequiredPerLevel(level + 1));
        if (_progressCurrent < 0 || _progressCurrent > target) _progressCurrent = target;
        else _progressCurrent = MathF.Min(target, _progressCurrent + DeltaTime);

        // The texts are rewritten every frame; the strings are made again only when what they show
        // changed (the level names also follow the cohort, which may change at any time).
        string cohort = Cohort.Current;
        bool afresh = Scene.CachesOff;
        if (level != _shownLevel || cohort != _shownCohort || afresh)
        {
            _shownLevel = level;
            _shownCohort = cohort;
            _levelFromName = FormatLevelName(level);
            _levelToName = FormatLevelName(level + 1);
        }
        if (_score != _shownScore || _scoreText == null || afresh)
        {
            _shownScore = _score;
            _scoreText = ScoreText.Of(_score);
        }
        if (_multiplier != _shownMultiplier || _multiplierText == null || afresh)
        {
            _shownMultiplier = _multiplier;
            _multiplierText = "x" + _multiplier;
        }
        if (levelFromText != null) levelFromText.text = _levelFromName!;
        if (levelToText != null) levelToText.text = _levelToName!;
        if (levelProgress != null) levelProgress.fillAmount = _progressCurrent;
        if (gameScoreOutput != null) gameScoreOutput.text = _scoreText;
        if (multOutput != null) multOutput.text = _multiplierText;
    }

    private int _shownLevel = -1;
    private string? _shownCohort;
    private string? _levelFromName, _levelToName;
    private long _shownScore;
    private string? _scoreText;
    private long _shownMultiplier;
    private string? _multiplierText;

    private IEnumerator IncLevelCoroutine()
    {
        while (_transitions != 0) yield return null;
        // Given back in the finally too: a panel or badge stopped half-way must not keep the lock.
        using var held = HoldTransition();
        this.Services().Sdk.TrackCustomEvent(EventNames.LevelComplete);
        finishAnimationMgr?.Init();
        _canBreak = false;

        int level = GetLevel();
        var panel = level == FirstPanelLevel ? levelUpLvl1Container
            : level == FifthPanelLevel ? levelUpLvl5Container
            : levelUpContainer;
        panel?.SetActive(true);
        OpenLevelUpPanel = panel;
        if (level >= RatingPromptLevel) this.Services().Sdk.TryShowAppRatingPrompt();

        while (!_canBreak) yield return null;
        panel?.SetActive(false);
        OpenLevelUpPanel = null;
        gameMgr.CleanDiscardPivot();
        _rainBowLeft = rainbowsCntPerLevel;
        _bombLeft = bombsCntPerLevel;
        held.Dispose();
        gameMgr.UpdateColor();
        MonetizationMgr.ShowAfterLevelUp();
    }

    private IEnumerator IncMultiplierCoroutine()
    {
        while (_transitions != 0) yield return null;
        // Given back in the finally too: a panel or badge stopped half-way must not keep the lock.
        using var held = HoldTransition();
        this.Services().Sdk.TrackCustomEvent(EventNames.MultiplierInc);
        _multiplier++;
        StoredValues.SetLong(MultiplierKey, _multiplier);

        var badge = multCoofAnim;
        var start = badge?.Transform.Position ?? Vector3.Zero;
        badge?.SetActive(true);
        if (multCoofTextAnim != null) multCoofTextAnim.text = "x" + _multiplier;
        finishAnimationMgr?.Init();
        if (badge != null)
        {
            badge.Transform.LocalScale = new Vector3(BadgeScale);
            badge.Transform.LocalEulerAngles = Vector3.Zero;
        }

        float t = 0f;
        while (t < 1f)
        {
            if (badge != null) badge.Transform.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(BadgeWiggleSpeed * t));
            yield return null;
            t += DeltaTime;
        }
        if (badge != null) badge.Transform.LocalEulerAngles = Vector3.Zero;

        t = 0f;
        while (t < 1f)
        {
            if (badge != null)
            {
                var target = multOutput?.Transform.Position ?? start;
                badge.Transform.LocalScale = new Vector3(BadgeScale - (BadgeScale - 1f) * t);
                SetBadgePosition(badge, start + (target - start) * t);
            }
            yield return null;
            t += BadgeFlySpeed * DeltaTime;
        }
        if (badge != null)
        {
            badge.SetActive(false);
            SetBadgePosition(badge, start);
        }
        if (multOutput != null) multOutput.text = "x" + _multiplier;
        held.Dispose();
    }

    private static void SetBadgePosition(Node badge, Vector3 world)
    {
        var element = badge.GetComponent<UIElement>();
        if (element != null) element.SetScreenPosition(new Vector2(world.X, world.Y));
        else badge.Transform.Position = world;
    }
}
