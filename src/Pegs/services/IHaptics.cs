/*
 * Requests a haptic by kind from whichever implementation the platform was given.
 */
using Pegs.Engine;

namespace Pegs.Services;

public enum HapticKind { Failure, Medium, Heavy }

public interface IHaptics
{
    void Play(HapticKind kind);
}
