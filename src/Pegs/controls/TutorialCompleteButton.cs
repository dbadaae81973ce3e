using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;

namespace Pegs.Controls;

/// <summary>The tutorial-complete panel's button: the game manager is chosen again, then a new game.</summary>
public sealed class TutorialCompleteButton : ButtonHandler
{
    public override void HandleClick()
    {
        var system = GameSystem.Find(Scene);
        if (system == null) return;
        system.InitGameMgr();
        system.InitGame(false);
    }
}
