namespace Pegs.Engine;

/// <summary>
/// Knows the scenes by name and holds the loaded one. A load asked for during a frame happens
/// when that frame ends, so the frame that asked finishes on the old scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private string? _pendingLoad;
    private readonly EngineHost? _host;

    /// <summary>A registry whose scenes are given <paramref name="host"/> at load (none: a registry only asked for names).</summary>
    public SceneManager(EngineHost? host = null) => _host = host;

    public Scene? Active { get; private set; }

    /// <summary>Frames per second the game asks the host for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Scenes loaded from now on work every cached answer out afresh each time (--no-caches): the
    /// game must play exactly the same either way.
    /// </summary>
    public bool CachesOff { get; set; }

    /// <summary>How many times a scene has been loaded in this process.</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Throws the current scene away and builds <paramref name="name"/> anew.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\".", nameof(name));
        if (Active != null && Active.InFrame)
        {
            _pendingLoad = name;
            return;
        }
        LoadNow(name);
    }

    private void LoadNow(string name)
    {
        Active?.Unload();
        var scene = new Scene(name) { CachesOff = CachesOff, Host = _host };
        Active = scene;
        _builders[name](scene);
        LoadCount++;
        scene.Load();
    }

    /// <summary>Runs one frame of the active scene, then any load it asked for.</summary>
    public void Tick(float deltaSeconds)
    {
        if (Active == null) throw new InvalidOperationException("No scene loaded.");
        Active.Tick(deltaSeconds);
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            LoadNow(name);
        }
    }
}
