using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// A fixed set of parts made once, when the pool is created, and lent out again and again, so an
/// effect shown many times a game makes and destroys nothing. Parts not in use are hidden under the
/// pool's node; each frame the pool takes back every part that has finished.
/// </summary>
public sealed class Pool : Component
{
    public Template<IPoolable> poolPart = null!;
    public int size;

    /// <summary>Parts not in use, hidden; taken from the front, returned at the back.</summary>
    public readonly List<IPoolable> available = new();
    /// <summary>Parts in use, shown, in the order they were taken.</summary>
    public readonly List<IPoolable> used = new();

    public override void Awake()
    {
        for (int i = 0; i < size; i++)
        {
            var part = Scene.Instantiate(poolPart, Node);
            // Shown once so the part wakes now, at the pool's creation, not in the middle of a burst.
            part.Node.SetActive(true);
            part.Node.SetActive(false);
            available.Add(part);
        }
    }

    /// <summary>The first part not in use, shown; null when every part is in use.</summary>
    public IPoolable? GetPart()
    {
        if (available.Count == 0) return null;
        var part = available[0];
        available.RemoveAt(0);
        part.Node.SetActive(true);
        used.Add(part);
        return part;
    }

    /// <summary>Takes every part back at once, in the order they were taken.</summary>
    public void Init()
    {
        foreach (var part in used) Return(part);
        used.Clear();
    }

    public override void Update()
    {
        // In place, keeping the order of the parts still in use; a frame of play allocates nothing.
        int kept = 0;
        for (int i = 0; i < used.Count; i++)
        {
            var part = used[i];
            if (part.CanRemove()) Return(part);
            else used[kept++] = part;
        }
        used.RemoveRange(kept, used.Count - kept);
    }

    private void Return(IPoolable part)
    {
        part.Node.SetActive(false);
        if (part.Node.Parent != Node) part.Node.SetParent(Node);
        available.Add(part);
    }
}
