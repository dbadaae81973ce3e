/*
 * Plays one of three kinds of haptic feedback, returning no result.
 */
namespace Pegs.Engine;

public enum HapticKind { Failure, Medium, Heavy }

public interface IHaptics
{
    void Play(HapticKind kind);
}
