namespace Pegs.Tests.Services;

/// <summary>
/// A settings table's count of changes grows with every change of what it holds and with nothing
/// else: a board save that finds the count where its own write left it skips writing the same
/// again, so a missed change would leave a board cleared by someone else cleared.
/// </summary>
public sealed class SettingsRevisionTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly RecordingErrorLog _log = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, Action<InMemorySettingsTable>, bool> Writes => new()
    {
        { "a new key", s => s.SetInt("b", 1), true },
        { "a new value", s => s.SetInt("a", 2), true },
        { "another kind under the key", s => s.SetString("a", "1"), true },
        { "the value it holds", s => s.SetInt("a", 1), false },
        { "a read", s => s.GetInt("a", 0), false },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_change_and_only_a_change_moves_the_count(string what, Action<InMemorySettingsTable> step, bool changes)
    {
        using var sqlite = SqliteSettingsStore.Open(_dir.Path, _log);
        foreach (InMemorySettingsTable store in new InMemorySettingsTable[] { new MemorySettingsStore(), sqlite })
        {
            store.SetInt("a", 1);
            long before = store.Revision;
            step(store);
            Assert.True((store.Revision != before) == changes, $"{store.GetType().Name}, {what}: {before} -> {store.Revision}");
        }
    }
}
