using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// One screen the publisher SDK or the leaderboard asks the host to show. Whoever presents it
/// calls <see cref="Complete"/> once when the player is done; further calls are ignored, so a card
/// closed twice cannot grant a reward twice.
/// </summary>
public sealed class OverlayRequest
{
    private Action<bool>? _onDone;

    /// <param name="outcomeUnshown">What the request reports when no screen can show it: a rewarded
    /// video nobody saw was not watched, a cross-promotion nobody saw failed, the rest count as shown.</param>
    public OverlayRequest(OverlayKind kind, Action<bool>? onDone, bool outcomeUnshown)
    {
        Kind = kind;
        _onDone = onDone;
        OutcomeUnshown = outcomeUnshown;
    }

    public OverlayKind Kind { get; }

    public bool OutcomeUnshown { get; }

    /// <summary>The scores a leaderboard screen lists, best first; empty for the other kinds.</summary>
    public IReadOnlyList<LeaderboardEntry> Scores { get; init; } = [];

    /// <summary>The switch a consent screen shows and sets; null for the other kinds.</summary>
    public IEventsConsent? Consent { get; init; }

    public bool IsCompleted { get; private set; }

    /// <summary>For a rewarded video, true only when it was watched to the end; for the others,
    /// true when it was shown (a cross-promotion that fails reports false).</summary>
    public bool Outcome { get; private set; }

    public void Complete(bool outcome)
    {
        if (IsCompleted)
        {
            return;
        }
        IsCompleted = true;
        Outcome = outcome;
        Action<bool>? onDone = _onDone;
        _onDone = null;
        onDone?.Invoke(outcome);
    }

    /// <summary>Completes the request as if no screen had shown it.</summary>
    public void CompleteUnshown() => Complete(OutcomeUnshown);
}
