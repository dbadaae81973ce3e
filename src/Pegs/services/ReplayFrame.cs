using Pegs.Engine;

namespace Pegs.Services;

/// <summary>What went into one frame of a recorded run: the wall clock, the frame time, the screen and every input.</summary>
public readonly record struct ReplayFrame(
    long ClockTicks,
    float FrameTime,
    int ScreenWidth,
    int ScreenHeight,
    bool PointerPressed,
    float PointerX,
    float PointerY,
    int TouchCount,
    bool IsMouse,
    string TypedText,
    bool BackspacePressed,
    bool EnterPressed,
    bool EscapePressed,
    GameKeys KeysPressed)
{
    /// <summary>This frame as the host has set it up, just before the tick.</summary>
    public static ReplayFrame Capture(Platform platform, long clockTicks, float frameTime)
    {
        var input = platform.Input;
        return new ReplayFrame(clockTicks, frameTime, platform.Screen.Width, platform.Screen.Height,
            input.PointerPressed, input.PointerPosition.X, input.PointerPosition.Y, input.TouchCount, input.IsMouse,
            input.TypedText, input.BackspacePressed, input.EnterPressed, input.EscapePressed, input.KeysPressed);
    }

    /// <summary>Sets the screen and the input as they were in the recorded frame.</summary>
    public void Apply(Platform platform)
    {
        platform.Screen.Width = ScreenWidth;
        platform.Screen.Height = ScreenHeight;
        var input = platform.Input;
        input.PointerPressed = PointerPressed;
        input.PointerPosition = new System.Numerics.Vector2(PointerX, PointerY);
        input.TouchCount = TouchCount;
        input.IsMouse = IsMouse;
        input.TypedText = TypedText;
        input.BackspacePressed = BackspacePressed;
        input.EnterPressed = EnterPressed;
        input.EscapePressed = EscapePressed;
        input.KeysPressed = KeysPressed;
    }
}
