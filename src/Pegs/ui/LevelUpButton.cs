/*
 * Start hooks the node's UIButton, if it has one, so that a click accepts the level manager's
 * popup.
 */
using Pegs.Flow;
using Pegs.Engine;

namespace Pegs.UI;

/// <summary>The level-up panel's accept button.</summary>
public sealed class LevelUpButton : Component
{
    public LevelMgr levelMgr = null!;

    public override void Start() => GetComponent<UIButton>()?.AddClickHandler(HandleClick);

    public void HandleClick() => levelMgr.AcceptPopup();
}
