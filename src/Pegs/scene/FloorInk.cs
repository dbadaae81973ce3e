using System.Numerics;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.SceneSetup;

/// <summary>
/// Keeps a text that is drawn straight over the floor readable: dark ink on a light floor, light
/// ink on a dark one. It follows the floor the playing game manager has laid, which the colour
/// scheme and, in some cohorts, the level choose, so it looks at the floor every frame.
/// </summary>
public sealed class FloorInk : Component
{
    public static readonly Vector4 LightInk = new(0.93f, 0.94f, 0.97f, 1f);

    // Perceived brightness (Rec. 709 weights) at which dark ink stops reading better than light.
    private const float BrightFloor = 0.5f;
    private static readonly Vector3 Luma = new(0.2126f, 0.7152f, 0.0722f);

    public Vector4 darkInk;
    public Vector4 lightInk = LightInk;

    private GameSystem? _gameSystem;
    // The ink follows the floor's colour (its material, or the material itself replaced) and puts
    // back a colour something else gave the text. The floor it reads is the playing game manager's,
    // compared as well: the tutorial hands the board over to another one. A board at rest then
    // costs one comparison a frame.
    private ChangeWatch _inked = new(Change.Material | Change.Look | Change.UiLook);
    private GameMgr? _inkedFor;

    /// <summary>Puts the text's own colour down as its ink for light floors.</summary>
    public static FloorInk On(UIText text)
    {
        var ink = text.Node.AddComponent<FloorInk>();
        ink.darkInk = text.color;
        return ink;
    }

    public static FloorInk On(WorldText text)
    {
        var ink = text.Node.AddComponent<FloorInk>();
        ink.darkInk = text.color;
        return ink;
    }

    /// <summary>Whether the floor the playing game manager laid is bright; null when no floor is laid.</summary>
    public static bool? IsFloorBright(GameSystem? gameSystem)
    {
        var floor = gameSystem?.gameMgr?.FloorColor;
        // No floor laid (alpha 0).
        if (floor is not Vector4 c || c.W <= 0f) return null;
        return Vector3.Dot(new Vector3(c.X, c.Y, c.Z), Luma) >= BrightFloor;
    }

    public override void LateUpdate()
    {
        _gameSystem ??= GameSystem.Find(Scene);
        if (_inked.IsCurrent(Scene) && _gameSystem?.gameMgr == _inkedFor) return;
        _inkedFor = _gameSystem?.gameMgr;
        // Without a floor the text keeps the colour it was made with.
        if (IsFloorBright(_gameSystem) is not bool bright)
        {
            _inked.MarkCurrent(Scene);
            return;
        }
        var ink = bright ? darkInk : lightInk;
        var ui = GetComponent<UIText>();
        if (ui != null) ui.color = ink;
        var world = GetComponent<WorldText>();
        if (world != null) world.color = ink;
        // Marked after the ink is set: setting it is a change of the text's look.
        _inked.MarkCurrent(Scene);
    }
}
