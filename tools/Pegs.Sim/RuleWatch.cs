using Pegs.Flow;
using Pegs.Players;
using Pegs.Rules;

namespace Pegs.Sim;

/// <summary>
/// Counts, over one game, how often each rule of the cohort acted (see <see cref="CohortRule"/>),
/// from what the simulator sees each frame: the discard peg's rings and countdown, the bot's moves,
/// the adverts the publisher SDK was asked for. Rules of other cohorts are not counted.
/// </summary>
public sealed class RuleWatch(string cohort)
{
    private readonly CohortRule[] _rules = CohortRule.Of(cohort);
    private int _discardCount;
    private int _discardMoves;
    private long _discardHeldSince = -1;
    private bool _countedThisHold;
    private bool _equalPairShown;

    public int DiscardPastUsualDrop { get; private set; }
    public int PutOnFullDiscard { get; private set; }
    public int EqualPairsLeft { get; private set; }

    /// <summary>A new launch: the bot counts its moves afresh, the discard peg is whatever the save kept.</summary>
    public void NewSession() => _discardMoves = 0;

    /// <summary>After every frame: the discard peg as it stands now and the bot's count of discard moves.</summary>
    public void Look(GameMgr? game, GameBot bot, long nowTicks)
    {
        if (game == null) return;
        var discard = game.discardPivot;
        var rings = discard.toruses;
        if (bot.DiscardMoves > _discardMoves && _discardCount >= discard.Capacity) PutOnFullDiscard += bot.DiscardMoves - _discardMoves;
        _discardMoves = bot.DiscardMoves;
        // A hold: the discard peg keeps rings without a drop; past the usual interval the baseline's timer would have dropped one.
        if (rings.Count == 0 || rings.Count < _discardCount) { _discardHeldSince = rings.Count == 0 ? -1 : nowTicks; _countedThisHold = false; }
        else if (_discardHeldSince < 0) _discardHeldSince = nowTicks;
        if (_discardHeldSince >= 0 && !_countedThisHold && nowTicks - _discardHeldSince > Pegs.Core.DiscardPivot.DefaultClearInterval * TimeSpan.TicksPerSecond)
        {
            DiscardPastUsualDrop++;
            _countedThisHold = true;
        }
        bool pair = false;
        for (int i = 1; i < rings.Count; i++) pair |= rings[i].Value == rings[i - 1].Value;
        if (pair && !_equalPairShown) EqualPairsLeft++;
        _equalPairShown = pair;
        _discardCount = rings.Count;
    }

    /// <summary>Each rule of the cohort with the times it acted in the game just played.</summary>
    public IReadOnlyList<(string Token, int Acted)> Counts(GameRecord game, SimPublisherSdk.Totals sdk, bool tutorialPlayed) =>
        _rules.Select(r => (r.Token, r.Measurable ? ActedOf(r.Token, game, sdk, tutorialPlayed) : 0)).ToList();

    private int ActedOf(string token, GameRecord game, SimPublisherSdk.Totals sdk, bool tutorialPlayed) => token switch
    {
        Cohort.Tutorial => tutorialPlayed ? 1 : 0,
        Cohort.TapMoves => game.Moves,
        Cohort.ValuesIncrementalSmall or Cohort.ValuesIncrementalBig => Math.Min(game.Moves, 300),
        Cohort.ValuesHelpingSlow => Math.Min(game.Moves, 1000),
        Cohort.ValuesHelpingFast => Math.Min(game.Moves, 500),
        Cohort.Discard20Min or Cohort.Discard60Min => DiscardPastUsualDrop,
        Cohort.DiscardTopMerge => PutOnFullDiscard,
        Cohort.DiscardMergeDisabled => EqualPairsLeft,
        Cohort.DiscardRemoveAll => sdk.ClearsOfMoreThanOne,
        Cohort.FsAfterMerge30 or Cohort.FsAfterMerge45 => sdk.InterstitialsSoonerThanUsual,
        Cohort.NoFs => game.Level - 1 + (game.Ended == GameRecord.EndedFinished ? 1 : 0),
        _ => 0,
    };
}
