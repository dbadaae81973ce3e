using Pegs.Core;
using Pegs.Flow;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Queue;
using Pegs.UI;
using Pegs.Rules;
using Pegs.Storage;

namespace Pegs.Controls;

/// <summary>
/// Every key the game reacts to, in one place. Esc closes the card or menu on top, else opens the
/// small menu; F2 opens the tuning panel; 1 to 4 drop the active ring on the first to fourth peg
/// and D on the discard peg, by the same steps as a drag and only where a drag would land: the
/// ring's start area and the peg's target must both be within the pointer's reach, nothing over
/// them. M mutes or unmutes the sound on any screen. Keys typed into a text field belong to the field.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    public GameSystem gameSystem = null!;
    public UIMgr uiMgr = null!;

    private static readonly GameKeys[] PegKeys = [GameKeys.Digit1, GameKeys.Digit2, GameKeys.Digit3, GameKeys.Digit4];

    public override void Update()
    {
        var input = this.Services().Input;
        if (input.KeysPressed == GameKeys.None) return;
        if (Scene.EventSystem.FocusedField != null)
        {
            // The field has the keyboard; Esc only lets go of it, keeping what was typed.
            if (input.WasPressed(GameKeys.Escape)) Scene.EventSystem.Focus(null);
            return;
        }
        if (input.WasPressed(GameKeys.Escape)) Escape();
        if (input.WasPressed(GameKeys.F2)) OpenTuningPanel();
        for (int i = 0; i < PegKeys.Length; i++)
            if (input.WasPressed(PegKeys[i])) DropOn(PegOfKey(i));
        if (input.WasPressed(GameKeys.D)) DropOn(gameSystem.gameMgr.discardPivot);
        if (input.WasPressed(GameKeys.M)) SoundSetting.Toggle();
    }

    /// <summary>The tuning panel closes only through its apply button's reload, so Esc leaves it up.</summary>
    public void Escape()
    {
        if (this.Services().Overlays.CloseTopmost()) return;
        if (uiMgr.IsSettingsMenuShown) return;
        if (uiMgr.IsTinySettingsMenuShown) uiMgr.HideTinySettingsMenu();
        else uiMgr.ShowTinySettingsMenu();
    }

    /// <summary>Not under a card, and not again over itself: that would refill the fields and lose what was typed.</summary>
    public void OpenTuningPanel()
    {
        if (this.Services().Overlays.IsCardShown || uiMgr.IsSettingsMenuShown) return;
        uiMgr.ShowSettingsMenu();
    }

    /// <summary>Key 1 is the row's first peg (id 0), key 4 its fourth; a row with fewer pegs has no peg for the others.</summary>
    private Pivot? PegOfKey(int index)
    {
        var pivots = gameSystem.gameMgr.pivotsMgr.Pivots;
        return index < pivots.Count ? pivots[index] : null;
    }

    public void DropOn(Pivot? peg)
    {
        var game = gameSystem.gameMgr;
        // A card takes the pointer while it is up, drawn or not.
        if (this.Services().Overlays.IsCardShown) return;
        if (peg == null || !peg.Node.ActiveInHierarchy || game.torusLine.GetActiveTorus() == null) return;
        var target = peg.landPlace.GetComponent<LandPlace>();
        if (target == null || !Reaches(peg.landPlace)) return;
        if (Cohort.Has(Cohort.TapMoves))
        {
            target.OnPointerClick(new PointerEvent(default, target.Node));
            return;
        }
        // The finger of the board in play: the touch listener is part of the game manager's board.
        var finger = game.Node.GetComponentInChildren<TouchListener>(includeInactive: true);
        var start = finger?.startTouchPlace;
        if (start == null || !Reaches(start) || finger == null) return;
        finger.DropOn(target);
    }

    /// <summary>Whether a press at the middle of <paramref name="image"/> would reach it, with nothing drawn over it taking the press.</summary>
    private bool Reaches(WorldImage image)
    {
        var camera = Scene.MainCamera;
        if (camera == null || !image.IsActiveAndEnabled || !image.raycastTarget) return false;
        var screen = camera.WorldToScreenPoint(image.Transform.Position);
        if (screen.Z <= 0f) return false;
        Scene.EventSystem.LayoutCanvases();
        return Scene.EventSystem.Raycast(new System.Numerics.Vector2(screen.X, screen.Y)) == image.Node;
    }
}
