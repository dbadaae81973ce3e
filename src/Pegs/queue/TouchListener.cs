using Pegs.Flow;
using Pegs.Platform;
using Pegs.UI;

namespace Pegs.Queue;

/// <summary>
/// Turns the player's finger into moves of the active ring. The start-up code hands it the game
/// manager it drives.
/// </summary>
public class TouchListener : Component
{
    public UIMgr uiMgr = null!;
    public GameMgr gameMgr = null!;
    public Node fingerImage = null!;
    public bool _isTouchActive;

    public override void Awake()
    {
        fingerImage?.SetActive(false);
        _isTouchActive = false;
    }
}
