using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Desktop;

/// <summary>
/// Runs the frame loop of a loaded scene: input, the bot, tick, settings flush, then whatever the
/// variant shows. The windowed and the headless host share this loop so that a fact about the
/// frame (its order, when the store is flushed, the size the scene sees) lives once.
/// </summary>
internal abstract class FrameHost
{
    private readonly BotWiring _bot;
    private readonly HeadlessRunner _runner;

    protected FrameHost(HostOptions options, Platform platform, bool demoBot)
    {
        Options = options;
        Platform = platform;
        // A replay plays its bot at the pace it was recorded at, window or not.
        _bot = new BotWiring(options, options.BotDemoPace ?? demoBot);
        // The clock is the wall's own (or the replay's): the step leaves it be.
        _runner = new HeadlessRunner(platform);
    }

    /// <summary>Set for --record or --replay: where the frames go to, or come from.</summary>
    public ReplaySession? Replay { get; init; }

    protected HostOptions Options { get; }
    protected Platform Platform { get; }

    /// <summary>Loads <paramref name="sceneName"/> and runs frames until asked to stop or the frame count runs out.</summary>
    protected int RunLoop(string sceneName, Func<bool> stopRequested)
    {
        // The scene is laid out for the size its first frame had.
        if (Replay is { IsPlayback: true } playback) playback.ApplyLaunchScreen(Platform);
        else UpdateScreenSize();
        Platform.Scenes.Load(sceneName);
        if (Replay is { IsPlayback: true, RecordedFrames: 0 }) return 0;
        for (int frame = 1; ; frame++)
        {
            // A close request still runs one last frame, so that --screenshot sees the final picture.
            bool closing = CloseRequested() || stopRequested();
            bool last = closing || frame == Options.Frames || Replay?.IsLastFrame(frame) == true;
            if (!RunFrame(frame, last ? Options.Screenshot : null)) return 1;
            if (last) return 0;
        }
    }

    /// <summary>One whole frame; <paramref name="screenshot"/> names the PNG to save, if any.</summary>
    protected bool RunFrame(int frame, string? screenshot)
    {
        ApplyTargetFrameRate();
        float dt;
        if (Replay is { IsPlayback: true } playback)
        {
            dt = playback.Apply(Platform, frame);
        }
        else
        {
            UpdateScreenSize();
            ReadInput(Platform.Input, frame);
            dt = FrameTime(frame);
            Replay?.Capture(Platform, dt);
        }
        _bot.BeforeFrame(Platform);
        BeforeTick();
        _runner.Step(dt);
        return Present(frame, screenshot);
    }

    protected virtual bool CloseRequested() => false;

    protected virtual void ApplyTargetFrameRate() { }

    /// <summary>Sets <see cref="Platform.Screen"/> to the size the scene should lay itself out for.</summary>
    protected abstract void UpdateScreenSize();

    protected abstract void ReadInput(InputState input, int frame);

    /// <summary>Seconds the coming tick advances.</summary>
    protected abstract float FrameTime(int frame);

    /// <summary>Called right before the tick (the windowed host starts its section timer here).</summary>
    protected virtual void BeforeTick() { }

    /// <summary>Shows the ticked frame; false when that failed and the run should end with an error.</summary>
    protected abstract bool Present(int frame, string? screenshot);
}
