using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

namespace Pegs.UI;

/// <summary>
/// The small menu's mute switch, and the mute key: both flip the one stored switch, and the label
/// always says what the switch is now.
/// </summary>
public sealed class SoundToggleButton : ButtonHandler
{
    public const string SoundOnText = "Sound: on";
    public const string SoundOffText = "Sound: off";

    public UIText label = null!;

    public override void Start()
    {
        base.Start();
        ShowState();
    }

    public override void OnEnable() => ShowState();

    // The mute key can flip the switch while the menu is open; after every per-frame step, the key's included.
    public override void LateUpdate() => ShowState();

    public override void HandleClick()
    {
        SoundSetting.Toggle();
        ShowState();
    }

    private void ShowState()
    {
        if (label == null) return;
        string text = SoundSetting.IsMuted() ? SoundOffText : SoundOnText;
        if (!ReferenceEquals(label.text, text)) label.text = text;
    }
}
