using Pegs.Rules;

namespace Pegs.Sim;

/// <summary>
/// One rule a cohort token changes, what counts as the rule having acted in a game (the moment the
/// game went, or could have gone, otherwise than the baseline's), and whether a simulated game can
/// see it at all: a token that only changes the picture cannot change what the bot plays.
/// </summary>
public sealed record CohortRule(string Token, string Acts, bool Measurable)
{
    public static readonly CohortRule[] All =
    [
        new(Cohort.Tutorial, "tutorials played (every simulated game is a first launch)", true),
        new(Cohort.TapMoves, "moves made by tapping", true),
        new(Cohort.ValuesIncrementalSmall, "rings dealt while the rule sets their values (the first 300 moves)", true),
        new(Cohort.ValuesIncrementalBig, "rings dealt while the rule sets their values (the first 300 moves)", true),
        new(Cohort.ValuesHelpingSlow, "rings dealt while the helping cap is in force (the first 1000 moves)", true),
        new(Cohort.ValuesHelpingFast, "rings dealt while the helping cap is in force (the first 500 moves)", true),
        new(Cohort.Discard20Min, "times the discard peg kept rings past the usual 5-minute drop", true),
        new(Cohort.Discard60Min, "times the discard peg kept rings past the usual 5-minute drop", true),
        new(Cohort.DiscardTopMerge, "rings put on a full discard peg", true),
        new(Cohort.DiscardMergeDisabled, "equal neighbours left unmerged on the discard peg", true),
        new(Cohort.DiscardRemoveAll, "\"Clear\" adverts that removed more than one ring", true),
        new(Cohort.FsAfterMerge30, "interstitials shown sooner than 60 s after the last", true),
        new(Cohort.FsAfterMerge45, "interstitials shown sooner than 60 s after the last", true),
        new(Cohort.NoFs, "level-ups and lost games that ask for no interstitial", true),
        new(Cohort.CameraAngle50, "picture only", false),
        new(Cohort.Zoning, "picture only", false),
        new(Cohort.NewEffects, "picture only (the effects' timing may still change game length)", false),
        new(Cohort.MergeAnimSmall, "picture only", false),
        new(Cohort.MergeAnimBig, "picture only", false),
        new(Cohort.LevelsIdsIntForward, "level names only", false),
        new(Cohort.LevelsIdsIntBack, "level names only", false),
    ];

    /// <summary>The rules a cohort's text turns on, in the order of the table above.</summary>
    public static CohortRule[] Of(string cohort) => All.Where(r => cohort.Contains(r.Token, StringComparison.Ordinal)).ToArray();
}
