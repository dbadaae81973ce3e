using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// How a component of the game reaches the services: through the platform its scene was given at
/// load. A component of a scene built on its own (engine tests) falls back to the installed one.
/// </summary>
public static class SceneServices
{
    public static Platform Services(this Component component) => Of(component.Scene);

    public static Platform Of(Scene? scene) => scene?.Host as Platform ?? Platform.Current;
}
