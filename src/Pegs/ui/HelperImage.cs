using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>The tutorial's hand, showing the gesture for the current ring: a drag or a tap, upwards or sideways.</summary>
public class HelperImage : Component
{
    // One gesture lasts a second (half a second for a tap), then the hand rests before the next.
    private const float Cycle = 1.3f;
    private const float TapSpeed = 2f;
    private static readonly Vector3 DragStart = new(0f, -700f, 0f);
    private static readonly Vector3 DragUp = new(0f, 600f, 0f);
    private static readonly Vector3 DragSide = new(400f, 0f, 0f);
    private static readonly Vector3 TapTop = new(70f, -100f, 0f);
    private static readonly Vector3 TapSide = new(470f, -700f, 0f);
    private const float TapStartScale = 1.3f;
    private const float TapShrink = 0.3f;

    private float _tl;
    private bool _isTopMove;
    private bool _isTapping;

    public bool IsTopMove => _isTopMove;
    public bool IsTapping => _isTapping;

    public void Init(bool isTopMove, bool isTapping)
    {
        _tl = 0f;
        _isTopMove = isTopMove;
        _isTapping = isTapping;
    }

    public override void Update()
    {
        _tl += DeltaTime * (_isTapping ? TapSpeed : 1f);
        if (_tl > Cycle) _tl -= Cycle;
        float a = MathF.Min(_tl, 1f);
        if (!_isTapping)
        {
            Place(DragStart + a * (_isTopMove ? DragUp : DragSide));
            return;
        }
        Place(_isTopMove ? TapTop : TapSide);
        float scale = TapStartScale - TapShrink * a;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>On the canvas the element places the node; a bare node is placed directly.</summary>
    private void Place(Vector3 position)
    {
        var element = GetComponent<UIElement>();
        if (element != null) element.anchoredPosition = new Vector2(position.X, position.Y);
        else Transform.LocalPosition = position;
    }
}
