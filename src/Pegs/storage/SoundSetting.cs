using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Storage;

/// <summary>The player's mute switch, kept in the settings store so it holds across launches.</summary>
public static class SoundSetting
{
    public static bool IsMuted() => StoredValues.GetBool(SettingsKeys.SoundMuted, SettingsKeys.SoundMutedDefault);

    /// <summary>Flips the switch and returns whether sound is now muted.</summary>
    public static bool Toggle()
    {
        bool muted = !IsMuted();
        StoredValues.SetBool(SettingsKeys.SoundMuted, muted);
        return muted;
    }
}
