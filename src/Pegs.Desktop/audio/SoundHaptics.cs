using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Raylib_cs;

namespace Pegs.Desktop.Audio;

/// <summary>
/// The desktop's haptics: each kind of feedback plays as a short sound, unless the player muted
/// it. Where no audio device opens (a machine without sound, a virtual display) the game plays on
/// in silence; that is not an error.
/// </summary>
internal sealed unsafe class SoundHaptics : IHaptics, IDisposable
{
    private readonly Dictionary<HapticKind, Sound> _sounds = new();
    private bool _open;

    public bool HasAudio => _open;

    /// <summary>Opens the audio device and makes the sounds; call once the window is up.</summary>
    public void Open()
    {
        // A missing device is expected on some machines: raylib's warnings about it would only alarm.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            using (new QuietStderr()) Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Raylib.IsAudioDeviceReady()) return;
        _open = true;
        foreach (var kind in Enum.GetValues<HapticKind>()) _sounds[kind] = Load(FeedbackTones.Samples(kind));
    }

    private static Sound Load(short[] samples)
    {
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = FeedbackTones.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // raylib copies the samples into the sound's own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(HapticKind kind)
    {
        if (!_open || SoundSetting.IsMuted()) return;
        if (_sounds.TryGetValue(kind, out var sound)) Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var sound in _sounds.Values) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
