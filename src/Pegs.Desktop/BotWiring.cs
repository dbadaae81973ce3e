using Pegs.Engine;
using Pegs.Services;
using Pegs.Players;

namespace Pegs.Desktop;

/// <summary>With --bot, puts the built-in player into every scene the host loads (the tuning panel reloads it).</summary>
internal sealed class BotWiring(HostOptions options, bool demo)
{
    private int _seenLoads = -1;

    public void BeforeFrame(Platform platform)
    {
        if (!options.Bot || platform.Scenes.LoadCount == _seenLoads) return;
        _seenLoads = platform.Scenes.LoadCount;
        var scene = platform.Scenes.Active;
        if (scene != null) GameBot.Attach(scene, demo, options.Seed ?? 1, PlayerModel.ByName(options.BotModel));
    }
}
