using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>
/// The host's side of --record and --replay. Recording: each frame, after the input is read, the
/// wall clock is read once into the platform's frame clock and the frame goes to the file. Replay:
/// each frame's clock, frame time, screen and input come from the file instead, and the run ends
/// with the last recorded frame.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    private readonly FrameClock _clock;
    private readonly ReplayWriter? _writer;
    private readonly IReadOnlyList<ReplayFrame>? _frames;

    private ReplaySession(FrameClock clock, ReplayWriter? writer, IReadOnlyList<ReplayFrame>? frames)
    {
        _clock = clock;
        _writer = writer;
        _frames = frames;
    }

    public bool IsPlayback => _frames != null;

    public int RecordedFrames => _frames?.Count ?? _writer!.Frames;

    public static ReplaySession Record(string path, ReplayHeader header, FrameClock clock) =>
        new(clock, new ReplayWriter(path, header), null);

    public static ReplaySession Play(IReadOnlyList<ReplayFrame> frames, FrameClock clock) => new(clock, null, frames);

    /// <summary>Recording: reads the wall clock for this frame and writes the frame as the host has set it up.</summary>
    public void Capture(Platform platform, float frameTime)
    {
        _clock.NowTicks = DateTime.Now.Ticks;
        _writer!.Append(ReplayFrame.Capture(platform, _clock.NowTicks, frameTime));
    }

    /// <summary>Replay: sets up frame <paramref name="frame"/> (from 1) as recorded and returns its frame time.</summary>
    public float Apply(Platform platform, int frame)
    {
        var recorded = _frames![frame - 1];
        _clock.NowTicks = recorded.ClockTicks;
        recorded.Apply(platform);
        return recorded.FrameTime;
    }

    public void ApplyLaunchScreen(Platform platform)
    {
        if (_frames is not { Count: > 0 }) return;
        platform.Screen.Width = _frames[0].ScreenWidth;
        platform.Screen.Height = _frames[0].ScreenHeight;
    }

    public bool IsLastFrame(int frame) => IsPlayback && frame >= _frames!.Count;

    public void Dispose() => _writer?.Dispose();
}
