using System.Numerics;

namespace Pegs.Desktop;

/// <summary>What the command line asked the host for.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string? DataDir { get; set; }
    public string? Cohort { get; set; }
    public int? Seed { get; set; }
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public bool NoAds { get; set; }
    public bool Help { get; set; }

    /// <summary>--version: print the version and the commit, and start nothing.</summary>
    public bool Version { get; set; }

    /// <summary>The scene to load; null picks "SampleScene" when it exists, else "showcase".</summary>
    public string? Scene { get; set; }

    /// <summary>Let the built-in player play the game.</summary>
    public bool Bot { get; set; }

    /// <summary>Which player model the bot plays (a <see cref="Pegs.Players.PlayerModel"/> name).</summary>
    public string BotModel { get; set; } = Pegs.Players.PlayerModel.SimpleName;

    public bool Msaa { get; set; }

    /// <summary>--record: the replay file to write.</summary>
    public string? Record { get; set; }

    /// <summary>--replay: the replay file to play.</summary>
    public string? Replay { get; set; }

    /// <summary>Set by a replay: the bot's pace as recorded (demo pace in a window), whatever this run's host.</summary>
    public bool? BotDemoPace { get; set; }

    /// <summary>Synthetic clicks for tests, fed through the same input path as the mouse.</summary>
    public List<ScriptedClick> Clicks { get; } = new();

    /// <summary>Synthetic drags for tests, fed the same way.</summary>
    public List<ScriptedDrag> Drags { get; } = new();

    /// <summary>Synthetic key presses and typing for tests, beside the keyboard.</summary>
    public List<ScriptedKey> Keys { get; } = new();

    /// <summary>Frame-time measurement: frames of each kind to time; null when not measuring.</summary>
    public int? MeasureFrames { get; set; }

    /// <summary>Idle measurement: seconds of an untouched window to report the CPU time and drawn frames of; null when not measuring.</summary>
    public int? MeasureIdleSeconds { get; set; }

    /// <summary>Print, for every frame, whether it was drawn or the picture on screen was kept.</summary>
    public bool LogFrames { get; set; }

    /// <summary>Never put a copy of the last opaque meshes back in place of drawing them, for comparisons.</summary>
    public bool NoWorldReuse { get; set; }

    /// <summary>Put each stored copy of the opaque meshes straight back and print the pixels it changed, for tests of the copy.</summary>
    public bool CheckWorldCopy { get; set; }

    /// <summary>
    /// Every cache off: the scene works each remembered answer out afresh, and the window draws
    /// every frame in full (no kept picture, no copy of the meshes). The game must play the same.
    /// </summary>
    public bool NoCaches { get; set; }

    /// <summary>Window sizes to take on given frames, for tests of what a resize draws.</summary>
    public List<ScriptedResize> Resizes { get; } = new();
}

// The scripted inputs are records of reference type: lists of a value type of the game's own
// have their list code compiled at launch, while lists of references share code compiled ahead of time.

/// <summary>A press at <see cref="Position"/> (pixels, origin bottom left) on frame <see cref="Frame"/>, released on the next.</summary>
public sealed record ScriptedClick(Vector2 Position, int Frame);

/// <summary>Pressed at <see cref="From"/> on frame <see cref="FromFrame"/>, slid evenly to <see cref="To"/> by frame <see cref="ToFrame"/>, released on the next.</summary>
public sealed record ScriptedDrag(Vector2 From, int FromFrame, Vector2 To, int ToFrame);

/// <summary>The window takes <see cref="Width"/> × <see cref="Height"/> pixels on frame <see cref="Frame"/>.</summary>
public sealed record ScriptedResize(int Width, int Height, int Frame);
