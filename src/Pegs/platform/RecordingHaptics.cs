namespace Pegs.Engine;

/// <summary>Haptics that only remember what was asked; the desktop has nothing to shake.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public List<HapticKind> Played { get; } = [];

    public void Play(HapticKind kind) => Played.Add(kind);
}
