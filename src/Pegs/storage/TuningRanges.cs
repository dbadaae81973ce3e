using System.Numerics;

namespace Pegs.Storage;

using static Pegs.Storage.SettingsKeys;

/// <summary>
/// The range of every tuning value, in one table: the tuning panel clamps what it writes with it,
/// and the readers of the values that break the game out of range (ring height, stack limits,
/// camera) clamp what they read with it, so the two can never disagree. Label style, colour
/// scheme and peg count are read as stored: any value there has a meaning (letter labels, the
/// fallback palette, an empty row), none of them harmful.
/// </summary>
public static class TuningRanges
{
    private const float CameraMin = -1000f;
    private const float CameraMax = 1000f;

    public static readonly IntTuningRange PivotCount = new(SettingsKeys.PivotCount, PivotCountDefault, 1, 4);
    public static readonly IntTuningRange StackMaxSize = new(SettingsKeys.StackMaxSize, StackMaxSizeDefault, 2, 10);
    /// <summary>0 hides the discard peg.</summary>
    public static readonly IntTuningRange DiscardStackMaxSize = new(SettingsKeys.DiscardStackMaxSize, DiscardStackMaxSizeDefault, 0, 10);
    public static readonly FloatTuningRange CircleHeight = new(SettingsKeys.CircleHeight, CircleHeightDefault, 0.01f, 5f);
    public static readonly IntTuningRange MarkingType = new(SettingsKeys.MarkingType, MarkingTypeDefault, 1, 3);
    public static readonly IntTuningRange ColorSchemeType = new(SettingsKeys.ColorSchemeType, ColorSchemeTypeDefault, 1, 4);
    public static readonly FloatTuningRange CameraOffsetX = new(SettingsKeys.CameraOffsetX, CameraOffsetXDefault, CameraMin, CameraMax);
    public static readonly FloatTuningRange CameraOffsetY = new(SettingsKeys.CameraOffsetY, CameraOffsetYDefault, CameraMin, CameraMax);
    public static readonly FloatTuningRange CameraOffsetZ = new(SettingsKeys.CameraOffsetZ, CameraOffsetZDefault, CameraMin, CameraMax);
    public static readonly FloatTuningRange CameraRotationX = new(SettingsKeys.CameraRotationX, CameraRotationXDefault, CameraMin, CameraMax);
    public static readonly FloatTuningRange CameraRotationY = new(SettingsKeys.CameraRotationY, CameraRotationYDefault, CameraMin, CameraMax);
    public static readonly FloatTuningRange CameraRotationZ = new(SettingsKeys.CameraRotationZ, CameraRotationZDefault, CameraMin, CameraMax);

    /// <summary>Every tuning value, in the order the panel saves them.</summary>
    public static IReadOnlyList<TuningRange> All { get; } =
    [
        CircleHeight, PivotCount, StackMaxSize, DiscardStackMaxSize, MarkingType, ColorSchemeType,
        CameraOffsetX, CameraOffsetY, CameraOffsetZ, CameraRotationX, CameraRotationY, CameraRotationZ,
    ];

    /// <summary>The camera's position over the board, each axis clamped.</summary>
    public static Vector3 ReadCameraOffset() => new(CameraOffsetX.Read(), CameraOffsetY.Read(), CameraOffsetZ.Read());

    /// <summary>The camera's Euler angles in degrees, each clamped.</summary>
    public static Vector3 ReadCameraRotation() => new(CameraRotationX.Read(), CameraRotationY.Read(), CameraRotationZ.Read());

    /// <summary>
    /// The most rings a row peg can ever hold: the largest stack limit the panel allows, plus the
    /// one ring matching the top that a full peg still takes. A saved peg longer than that cannot
    /// come from play, whatever limit was set when it was saved.
    /// </summary>
    public static int MostRingsOnAPeg => StackMaxSize.Max + 1;
}
