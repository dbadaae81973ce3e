using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.UI;

/// <summary>The mute key works on every screen, except while the player is typing into a field.</summary>
public sealed class MuteKey : Component
{
    public override void Update()
    {
        if (!Platform.Current.Input.MutePressed || Scene.EventSystem.FocusedField != null) return;
        SoundSetting.Toggle();
    }
}
