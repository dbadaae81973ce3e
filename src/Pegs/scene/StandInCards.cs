using Pegs.Engine;
using Pegs.Services;
using Pegs.UI;

namespace Pegs.SceneSetup;

/// <summary>
/// The desktop's overlay service: it draws the stand-in screens as cards on a canvas of their own,
/// over whatever scene is loaded. The cards are built into a scene the first time that scene needs
/// one, and again after every reload.
/// </summary>
public sealed class StandInCards : IOverlayService
{
    private StandInLayer? _layer;

    /// <summary>The loaded scene's layer, built on first use; null when no scene is loaded.</summary>
    public StandInLayer? Layer
    {
        get
        {
            var scene = Platform.Current.Scenes.Active;
            if (scene == null) return null;
            if (_layer == null || _layer.Scene != scene || _layer.Node.IsDestroyed) _layer = StandInBuilder.Build(scene);
            return _layer;
        }
    }

    public bool IsCardShown => _layer is { Node.IsDestroyed: false } layer && layer.Scene == Platform.Current.Scenes.Active && layer.IsCardShown;

    public void Show(OverlayRequest request)
    {
        if (Layer is { } layer) layer.Show(request);
        else request.CompleteUnshown();
    }

    public bool CloseTopmost() => IsCardShown && _layer!.CloseTopmost();
}
