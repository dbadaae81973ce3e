using System.Numerics;

namespace Pegs.Engine;

/// <summary>Surface look of a mesh. Several renderers may share one; change a copy to recolour one alone.</summary>
public sealed class Material
{
    private Vector4 _color = Vector4.One;
    private bool _transparent;
    private bool _unlit;
    private Vector4 _emission = Vector4.Zero;

    public Vector4 color { get => _color; set => Set(ref _color, value); }

    /// <summary>See-through materials are drawn after opaque ones, back to front, without depth writes.</summary>
    public bool transparent { get => _transparent; set => Set(ref _transparent, value); }

    /// <summary>Unlit materials ignore the lights (labels, glows, markers).</summary>
    public bool unlit { get => _unlit; set => Set(ref _unlit, value); }

    /// <summary>Light given off regardless of the lights, added to the lit colour.</summary>
    public Vector4 emission { get => _emission; set => Set(ref _emission, value); }

    public Material() { }

    public Material(Vector4 color, bool transparent = false)
    {
        _color = color;
        _transparent = transparent;
    }

    public Material Clone() => new() { _color = _color, _transparent = _transparent, _unlit = _unlit, _emission = _emission };

    // A material belongs to no node (renderers share them), so its change is raised on the scene
    // being played, for the whole of it.
    private static void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (EngineHost.IsInstalled) EngineHost.Current.Scenes.Active?.Raise(null, Change.Material);
    }
}
