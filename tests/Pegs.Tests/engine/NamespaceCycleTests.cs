namespace Pegs.Tests.Engine;

/// <summary>
/// The namespaces of the game's assembly (the engine and the services among them) stack up in layers: if one
/// refers to another, nothing in the other refers back, directly or through a third. A circle means neither side
/// can be read, tested or changed without the other.
/// </summary>
public class NamespaceCycleTests
{
    /// <summary>For each namespace of the game's assembly, the other namespaces it refers to, each with one use as the example.</summary>
    private static Dictionary<string, Dictionary<string, string>> Graph()
    {
        var types = typeof(Scene).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith("Pegs.", StringComparison.Ordinal) == true).ToList();
        var names = types.Select(t => t.Namespace!).ToHashSet();
        var graph = names.ToDictionary(n => n, _ => new Dictionary<string, string>());
        foreach (var t in types)
            foreach (var (where, used) in TypeUses.Of(t))
                foreach (var ns in TypeUses.Namespaces(used))
                    if (ns != t.Namespace && names.Contains(ns))
                        graph[t.Namespace!].TryAdd(ns, $"{t.Name}.{where} uses {used.FullName}");
        return graph;
    }

    /// <summary>The groups of namespaces that reach each other (strongly connected, more than one member).</summary>
    private static List<List<string>> Circles(Dictionary<string, Dictionary<string, string>> graph)
    {
        var reach = graph.Keys.ToDictionary(n => n, n => Reachable(graph, n));
        return graph.Keys.Order(StringComparer.Ordinal)
            .Select(n => graph.Keys.Where(m => reach[n].Contains(m) && reach[m].Contains(n)).Order(StringComparer.Ordinal).ToList())
            .Where(g => g.Count > 1)
            .DistinctBy(g => string.Join(",", g))
            .ToList();
    }

    private static HashSet<string> Reachable(Dictionary<string, Dictionary<string, string>> graph, string from)
    {
        var seen = new HashSet<string> { from };
        var todo = new Stack<string>([from]);
        while (todo.TryPop(out var n))
            foreach (var next in graph[n].Keys)
                if (seen.Add(next)) todo.Push(next);
        return seen;
    }

    [Fact]
    public void No_two_namespaces_of_the_game_refer_to_each_other_even_through_a_third()
    {
        var graph = Graph();
        Assert.Contains("Pegs.Core", graph.Keys);
        Assert.Contains("Pegs.UI", graph.Keys);
        var report = Circles(graph).Select(group =>
            string.Join(", ", group) + " reach each other:\n" + string.Join("\n",
                group.SelectMany(a => graph[a].Where(e => group.Contains(e.Key)).Select(e => $"  {a} -> {e.Key}: {e.Value}"))));
        Assert.True(!report.Any(), string.Join("\n", report));
    }
}
