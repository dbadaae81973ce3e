using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Flow;

/// <summary>
/// Whether the game manager's per-frame game-over test and save would find the board as they left
/// it last time, and so have nothing to do: a board at rest is asked the same question and saved
/// the same way every frame. Neither the board nor the settings raise scene changes, so this
/// watches what the two read, each by its own measure:
/// <list type="bullet">
/// <item>every peg's stack on the board (kept as a copy: the stacks have no change count);</item>
/// <item>the settings store and its count of changes (<see cref="InMemorySettingsTable.Revision"/>),
/// which covers the stack limit the test reads and every key the save writes, whoever wrote it;</item>
/// <item>the active ring and the ring it stands for on the board (a wildcard takes a value as it is aimed);</item>
/// <item>the discard peg's countdown, which is saved with the board.</item>
/// </list>
/// It is marked only after a test that asked every peg (none busy), so a test that stopped short
/// at a busy peg is never taken for an answer. Off with the scene's caches.
/// </summary>
public sealed class BoardAtRest
{
    private readonly BoardModel _stacks = new();
    private bool _marked;
    private InMemorySettingsTable? _store;
    private long _storeRevision;
    private Torus? _active;
    private int _activeRing;
    private long _nextClearTime;

    /// <summary>True while nothing the test and the save read has changed since <see cref="Mark"/>.</summary>
    public bool Holds(Scene scene, BoardModel board, Torus active, DiscardPivot discard)
    {
        if (!_marked || scene.CachesOff) return false;
        var store = Platform.Current.Settings as InMemorySettingsTable;
        return store != null && store == _store && store.Revision == _storeRevision
            && active == _active && active.BoardRing == _activeRing
            && discard.NextClearTime == _nextClearTime
            && board.SameStacks(_stacks);
    }

    /// <summary>The test found no game over with every peg idle, and the board was saved, just now.</summary>
    public void Mark(BoardModel board, Torus active, DiscardPivot discard)
    {
        _store = Platform.Current.Settings as InMemorySettingsTable;
        _marked = _store != null;
        _storeRevision = _store?.Revision ?? 0;
        _active = active;
        _activeRing = active.BoardRing;
        _nextClearTime = discard.NextClearTime;
        _stacks.CopyFrom(board);
    }

    /// <summary>Forgets the answer: the next frame tests and saves again.</summary>
    public void Forget() => _marked = false;
}
