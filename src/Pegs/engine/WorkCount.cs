namespace Pegs.Engine;

/// <summary>
/// A count of work in flight, opened and closed only through <see cref="WorkScope"/>s. Each open
/// scope holds a ticket; closing gives the ticket back and counts the work out, once, however often
/// it is closed and from whichever copy of the scope. The tickets live in one list that grows to
/// the most work ever in flight at once, so opening and closing allocate nothing.
/// </summary>
public sealed class WorkCount
{
    private readonly Action _countIn, _countOut;
    private readonly List<long> _tickets = new();
    private long _issued;

    /// <param name="countIn">What opening a scope adds to (a peg's merges, the board's, a lock).</param>
    /// <param name="countOut">What closing it takes away again.</param>
    public WorkCount(Action countIn, Action countOut)
    {
        _countIn = countIn;
        _countOut = countOut;
    }

    /// <summary>How many scopes are open.</summary>
    public int InFlight => _tickets.Count;

    /// <summary>Counts one piece of work in, until the returned scope closes.</summary>
    public WorkScope Open()
    {
        _countIn();
        _tickets.Add(++_issued);
        return new WorkScope(this, _issued);
    }

    /// <summary>
    /// Closes every scope open now (the work they count has been let go of, as a new game lets go
    /// of the landings of the old one): each is counted out here, and closing it later does nothing.
    /// </summary>
    public void CloseAll()
    {
        while (_tickets.Count > 0)
        {
            _tickets.RemoveAt(_tickets.Count - 1);
            _countOut();
        }
    }

    internal bool IsOpen(long ticket) => _tickets.Contains(ticket);

    internal void Close(long ticket)
    {
        if (_tickets.Remove(ticket)) _countOut();
    }
}
