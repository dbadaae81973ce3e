namespace Pegs.Engine;

/// <summary>
/// A named builder of a node tree: it fills the given root with children and components, sets
/// their references, and returns the root's main component. <see cref="Scene.Instantiate{T}"/> runs it.
/// </summary>
public sealed class Template<T>(string name, Func<Scene, Node, T> build) where T : Component
{
    public string Name { get; } = name;

    internal T Build(Scene scene, Node root) => build(scene, root);
}
