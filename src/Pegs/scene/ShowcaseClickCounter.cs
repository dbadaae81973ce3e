using System.Numerics;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>Counts clicks on the showcase button: the label shows the count and the lamp lights up.</summary>
public sealed class ShowcaseClickCounter : Component
{
    public static readonly Vector4 LampOff = new(0.45f, 0.45f, 0.5f, 1f);
    public static readonly Vector4 LampOn = new(0.1f, 0.9f, 0.2f, 1f);

    public UIButton? button;
    public UIText? label;
    public UIImage? lamp;

    public int Clicks { get; private set; }

    public override void Awake()
    {
        button?.AddClickHandler(OnClick);
        Show();
    }

    private void OnClick()
    {
        Clicks++;
        Show();
    }

    private void Show()
    {
        if (label != null) label.text = $"Clicks: {Clicks}";
        if (lamp != null) lamp.color = Clicks > 0 ? LampOn : LampOff;
    }
}
