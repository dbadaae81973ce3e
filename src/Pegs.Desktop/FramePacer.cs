using System.Diagnostics;

namespace Pegs.Desktop;

/// <summary>
/// Keeps the window's frames at the scene's rate and says how long each one took. The host paces
/// itself instead of leaving it to raylib, because a frame that keeps the picture never reaches
/// raylib's end of frame (where raylib waits and measures): raylib would neither wait for it nor
/// count the time it spans. Waiting sleeps; raylib's wait spins through the last part of each
/// frame, which an idle window should not pay for.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _deadline;
    private double _frameStart;

    /// <summary>Seconds between the start of the previous frame and the start of this one.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Marks the start of a frame.</summary>
    public void StartFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        FrameTime = (float)(now - _frameStart);
        _frameStart = now;
    }

    /// <summary>Sleeps until the next frame is due at <paramref name="framesPerSecond"/>; 0 or less runs flat out.</summary>
    public void WaitForNextFrame(int framesPerSecond)
    {
        if (framesPerSecond <= 0) return;
        double period = 1.0 / framesPerSecond;
        double now = _clock.Elapsed.TotalSeconds;
        _deadline += period;
        // Fallen behind by more than a frame (a slow frame, a stall): start the beat again from now
        // instead of running a burst of frames to catch up.
        if (_deadline < now - period) _deadline = now;
        double wait = _deadline - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
