using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop.Audio;

/// <summary>
/// The short sounds that stand in for a phone's vibrations, made in code so the game ships no
/// sound files: a soft tick for a landing or a chain step (medium), a deep thump for a merge
/// (heavy) and a low falling buzz for a refused move or a lost game (failure).
/// </summary>
internal static class FeedbackTones
{
    public const int SampleRate = 44100;
    private const float Peak = 0.35f;

    /// <summary>16-bit mono samples of the sound for <paramref name="kind"/>.</summary>
    public static short[] Samples(HapticKind kind) => kind switch
    {
        HapticKind.Medium => Tone(0.05f, t => 880f, decay: 60f, overtone: 0f),
        HapticKind.Heavy => Tone(0.22f, t => 140f - 320f * t, decay: 14f, overtone: 0.15f),
        _ => Tone(0.18f, t => t < 0.08f ? 220f : 165f, decay: 8f, overtone: 0.35f),
    };

    /// <summary>A tone whose pitch follows <paramref name="hertz"/> over time, fading out exponentially.</summary>
    private static short[] Tone(float seconds, Func<float, float> hertz, float decay, float overtone)
    {
        int count = (int)(seconds * SampleRate);
        var samples = new short[count];
        double phase = 0;
        const int attack = SampleRate / 500; // 2 ms: no click at the start
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / SampleRate;
            phase += 2 * Math.PI * hertz(t) / SampleRate;
            double wave = Math.Sin(phase) + overtone * Math.Sin(3 * phase);
            double envelope = Math.Exp(-decay * t) * Math.Min(1.0, (double)i / attack) * Math.Min(1.0, (double)(count - i) / attack);
            samples[i] = (short)(Math.Clamp(wave / (1 + overtone) * envelope * Peak, -1, 1) * short.MaxValue);
        }
        return samples;
    }
}
