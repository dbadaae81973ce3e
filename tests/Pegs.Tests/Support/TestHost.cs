using System.Numerics;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A fresh launch for one test: memory store, fake clock, seeded random, scripted SDK, recorded
/// haptics and errors, installed as the process-wide platform. Frames are stepped synchronously at
/// 1/60 s; pointer helpers drive the real event system.
/// </summary>
public sealed class TestHost
{
    public const float FrameTime = HeadlessRunner.FrameTime;

    public TestHost(int seed = 1, MemorySettingsStore? store = null, ScriptedPublisherSdk? sdk = null, FakeClock? clock = null, IOverlayService? overlays = null)
    {
        Store = store ?? new MemorySettingsStore();
        Sdk = sdk ?? new ScriptedPublisherSdk();
        Clock = clock ?? new FakeClock();
        Platform = HeadlessRunner.CreatePlatform(seed, Store, Clock, Sdk, Leaderboard, Haptics, Log, overlays);
        Runner = new HeadlessRunner(Platform, Clock);
        Platform.Install(Platform);
    }

    public Platform Platform { get; }
    public HeadlessRunner Runner { get; }
    public MemorySettingsStore Store { get; }
    public ScriptedPublisherSdk Sdk { get; }
    public FakeClock Clock { get; }
    public RecordingLeaderboard Leaderboard { get; } = new();
    public RecordingHaptics Haptics { get; } = new();
    public RecordingErrorLog Log { get; } = new();
    public InputState Input => Platform.Input;

    public Scene Scene => Platform.Scenes.Active ?? throw new InvalidOperationException("No scene loaded.");

    /// <summary>Registers a scene built by <paramref name="build"/> under <paramref name="name"/> and loads it.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Platform.Scenes.Register(name, build);
        Platform.Scenes.Load(name);
        return Scene;
    }

    public Scene Load(string name)
    {
        Platform.Scenes.Load(name);
        return Scene;
    }

    /// <summary>Runs one frame of 1/60 s (or <paramref name="dt"/>), advancing the wall clock alike.</summary>
    public void Step(float dt = FrameTime) => Runner.Step(dt);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Steps until the condition holds; fails the test after <paramref name="maxFrames"/> frames.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new Xunit.Sdk.XunitException($"Condition {what ?? ""} not met within {maxFrames} frames.");
    }

    public void PointerDown(Vector2 pixel)
    {
        Input.PointerPosition = pixel;
        Input.PointerPressed = true;
        Input.TouchCount = 1;
        Step();
    }

    public void PointerMove(Vector2 pixel, int frames = 1)
    {
        Input.PointerPosition = pixel;
        Step(frames);
    }

    public void PointerUp()
    {
        Input.PointerPressed = false;
        Input.TouchCount = 0;
        Step();
    }

    public void Click(Vector2 pixel)
    {
        PointerDown(pixel);
        PointerUp();
    }

    /// <summary>Drags from one pixel to another in <paramref name="steps"/> frames, then lets go.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from);
        for (int i = 1; i <= steps; i++) PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp();
    }
}
