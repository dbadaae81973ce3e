namespace Pegs.Engine;

/// <summary>
/// One piece of work in flight, counted while it runs: opening it counts it in, closing it counts
/// it out, once, however often it is closed. A routine opens its scopes as it begins and closes
/// them in a finally, so the counts come right whether it ends, is stopped, or its node goes off.
/// It may close a scope early, as a merge lets go of its count before the tower it starts.
/// </summary>
public sealed class WorkScope : IDisposable
{
    private Action? _close;

    private WorkScope(Action close) => _close = close;

    /// <summary>Counts the work in (<paramref name="open"/>) and returns the scope that counts it out.</summary>
    public static WorkScope Open(Action open, Action close)
    {
        open();
        return new WorkScope(close);
    }

    public bool IsOpen => _close != null;

    /// <summary>Counts the work out, the first time only.</summary>
    public void Dispose()
    {
        var close = _close;
        _close = null;
        close?.Invoke();
    }
}
