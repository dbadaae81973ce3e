using Pegs.Engine;
using Pegs.Services;

namespace Pegs.UI;

/// <summary>
/// The finish card's score counts up from 0 to the game's score each time the card comes up, quick
/// at first and slowing into the final figure, so the end of a game lands on its number.
/// </summary>
public sealed class ScoreCountUp : Component
{
    public const float CountSeconds = 0.8f;

    public UIText text = null!;
    /// <summary>The score the count ends on; the level manager sets it as the game ends.</summary>
    public long target;

    private float _t;
    private long _shown = -1;

    public override void OnEnable()
    {
        _t = 0f;
        Show(0);
    }

    public override void Update()
    {
        if (_t >= 1f) return;
        _t = MathF.Min(1f, _t + DeltaTime / CountSeconds);
        // Ease out: most of the count goes by in the first moments.
        float eased = 1f - (1f - _t) * (1f - _t) * (1f - _t);
        Show(_t >= 1f ? target : (long)(target * (double)eased));
    }

    private void Show(long value)
    {
        // Switched on as it is made, before the scene has given it its text.
        if (text == null || value == _shown) return;
        _shown = value;
        text.text = ScoreText.Of(value);
    }
}
