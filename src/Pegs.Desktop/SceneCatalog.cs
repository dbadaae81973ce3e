using Pegs.Engine;
using Pegs.Services;
using Pegs.SceneSetup;

namespace Pegs.Desktop;

/// <summary>Every scene the host can load, by name.</summary>
public static class SceneCatalog
{
    public const string GameScene = "SampleScene";

    public static void RegisterAll(SceneManager scenes)
    {
        ShowcaseScene.Register(scenes);
        SampleScene.Register(scenes);
    }

    /// <summary>Whether <paramref name="name"/> (null: the default) names a scene, asked before any platform exists.</summary>
    public static bool IsKnown(string? name)
    {
        if (name == null) return true;
        var scenes = new SceneManager();
        RegisterAll(scenes);
        return scenes.IsRegistered(name);
    }

    /// <summary>The game when it is there, else the showcase.</summary>
    public static string DefaultScene(SceneManager scenes) => scenes.IsRegistered(GameScene) ? GameScene : ShowcaseScene.Name;
}
