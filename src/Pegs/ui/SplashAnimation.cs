using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.UI;

/// <summary>
/// A flat coloured disc that grows out of a merge and fades; it removes itself, or hides among its
/// peg's spares. The tower's fall leaves a trail of them.
/// </summary>
public sealed class SplashAnimation : Component
{
    /// <summary>Life of a splash at time factor 1, in seconds (7/24 s).</summary>
    public const float Duration = 0.2916667f;
    public const float InitialOpacity = 0.7f;

    /// <summary>The sprite it colours and scales (set by its template).</summary>
    public WorldImage sprite = null!;

    /// <summary>Where the splash goes, hidden, once it has faded, to be shown again; null to be destroyed.</summary>
    public List<SplashAnimation>? spares;

    private float _fl;
    private int _v;
    private float _initialOpacity;
    private Vector4 _color;
    private float _scaleTime;
    private float _scaleSize;

    public float Progress => _fl;

    public void Init(int v, Vector4 color, float scaleTime, float scaleSize)
    {
        _v = v;
        _color = color;
        _scaleTime = scaleTime;
        _scaleSize = scaleSize;
        _fl = 0f;
        _initialOpacity = InitialOpacity;
        UpdateState();
    }

    public override void Update()
    {
        _fl += DeltaTime / Duration * _scaleTime;
        if (_fl > 1f)
        {
            if (spares == null) Scene.Destroy(Node);
            else
            {
                Node.SetActive(false);
                spares.Add(this);
            }
            return;
        }
        UpdateState();
    }

    private void UpdateState()
    {
        float k = Cohort.SplashGrowth();
        float s = 0.195f * _v + 0.85f;
        Transform.LocalScale = new Vector3(s, s, 0f) * 2f * (k * _fl + 1f) * _scaleSize;
        sprite.color = _color with { W = (1f - _fl) * _initialOpacity };
    }
}
