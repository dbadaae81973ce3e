namespace Pegs.Engine;

/// <summary>
/// One request of the local publisher SDK that an overlay may show. Whoever presents it calls
/// <see cref="Complete"/> once when the player is done; further calls are ignored, so an overlay
/// closed twice cannot grant a reward twice.
/// </summary>
public sealed class AdRequest
{
    private Action<bool>? _onDone;

    public AdRequest(AdKind kind, Action<bool>? onDone)
    {
        Kind = kind;
        _onDone = onDone;
    }

    public AdKind Kind { get; }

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
}
