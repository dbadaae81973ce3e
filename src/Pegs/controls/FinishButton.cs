using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

namespace Pegs.Controls;

/// <summary>The finish screen's button: back to the start screen with a new game, then maybe a full-screen advert.</summary>
public sealed class FinishButton : ButtonHandler
{
    public bool isContinue;

    public override void HandleClick()
    {
        var system = GameSystem.Find(Scene);
        if (system == null) return;
        system.InitGame(isContinue);
        MonetizationMgr.ShowAfterLevelLose();
    }
}
