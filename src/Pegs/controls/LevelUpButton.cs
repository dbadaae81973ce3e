/*
 * Hands a click straight to the level manager, deciding nothing itself.
 */
using Pegs.Engine;
using Pegs.Services;
using Pegs.Core;

namespace Pegs.Controls;

/// <summary>The level-up panel's accept button.</summary>
public sealed class LevelUpButton : ButtonHandler
{
    /// <summary>
    /// Must be assigned before the first click; `null!` only quiets the compiler.
    /// </summary>
    public LevelMgr levelMgr = null!;

    public override void HandleClick() => levelMgr.AcceptPopup();
}
