using Pegs.Engine;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Whether what the world pass gathered for an earlier frame (its meshes in order, their instance
/// records, the see-through items, the light, the floor, the shadows, and the record of all that)
/// still holds: nothing it reads was raised since, through the same camera at the same window
/// height, and no sparks are flying (they move with the clock, raising nothing). On a board at
/// rest, and under a ticking countdown or a changed button, the gathering was most of a frame's
/// processor time, for the same answer every frame.
/// </summary>
internal sealed class PreparedWorld
{
    /// <summary>
    /// Everything the world pass reads: which components are there and switched on, where every
    /// node is, how each mesh, text, image, shadow, wash and light looks, the camera, the shared
    /// materials and the window's size. Changes of the UI alone (UiLook, UiRect, UiPlacement) and
    /// of the order of siblings (the world draws by distance) leave it be.
    /// </summary>
    internal const Change DependsOn = Change.Tree | Change.Active | Change.Components | Change.Enabled | Change.Transform
        | Change.Look | Change.Camera | Change.Material | Change.Screen;

    private ChangeWatch _watch = new(DependsOn);
    private Camera? _camera;
    private int _screenHeight;
    private bool _sparks;

    /// <summary>True when the gathering of the last <see cref="Gathered"/> answers for this frame too.</summary>
    public bool Holds(Scene scene, Camera camera, int screenHeight, bool sparksFlying) =>
        !sparksFlying && !_sparks && camera == _camera && screenHeight == _screenHeight && _watch.IsCurrent(scene);

    /// <summary>The world pass was gathered now, from the scene as it is; <paramref name="sparks"/> when it holds flying sparks.</summary>
    public void Gathered(Scene scene, Camera camera, int screenHeight, bool sparks)
    {
        _camera = camera;
        _screenHeight = screenHeight;
        _sparks = sparks;
        _watch.MarkCurrent(scene);
    }
}
