namespace Pegs.Engine;

/// <summary>
/// One piece of work in flight, counted by a <see cref="WorkCount"/> while it runs: opening it
/// counts it in, closing it counts it out, once, however often it is closed. A routine opens its
/// scopes as it begins and closes them in a finally, so the counts come right whether it ends, is
/// stopped, or its node goes off. It may close a scope early, as a merge lets go of its count
/// before the tower it starts. A value, so holding one allocates nothing.
/// </summary>
public readonly struct WorkScope : IDisposable
{
    private readonly WorkCount? _count;
    private readonly long _ticket;

    internal WorkScope(WorkCount count, long ticket)
    {
        _count = count;
        _ticket = ticket;
    }

    /// <summary>False once it was closed, here or by <see cref="WorkCount.CloseAll"/>.</summary>
    public bool IsOpen => _count != null && _count.IsOpen(_ticket);

    /// <summary>Counts the work out, the first time only.</summary>
    public void Dispose() => _count?.Close(_ticket);
}
