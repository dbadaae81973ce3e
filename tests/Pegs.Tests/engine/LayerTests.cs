namespace Pegs.Tests.Engine;

/// <summary>The engine names nothing of the game or of the services: no type of it refers to one of theirs.</summary>
public class LayerTests
{
    private static readonly string[] Outside = ["Pegs.Services", "Pegs.Core", "Pegs.Flow", "Pegs.Queue", "Pegs.UI", "Pegs.Storage", "Pegs.SceneSetup"];

    private static bool IsOutside(Type? t) =>
        TypeUses.Namespaces(t).Any(ns => Outside.Any(o => ns == o || ns.StartsWith(o + ".", StringComparison.Ordinal)));

    [Fact]
    public void The_engine_refers_to_nothing_of_the_game_or_the_services()
    {
        var engine = typeof(Scene).Assembly.GetTypes().Where(t => t.Namespace == "Pegs.Engine").ToList();
        Assert.Contains(typeof(Scene), engine);
        var found = engine.SelectMany(t => TypeUses.Of(t).Where(u => IsOutside(u.Used)).Select(u => $"{t.Name}.{u.Where} uses {u.Used.FullName}"))
            .Distinct().ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
