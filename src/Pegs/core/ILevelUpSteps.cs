namespace Pegs.Core;

/// <summary>
/// What a level-up asks of the game around the board once its panel closes: the discard peg starts the new
/// level empty, and the floor takes the new level's colours. The game manager does both; the level manager
/// only says when.
/// </summary>
public interface ILevelUpSteps
{
    void CleanDiscardPivot();

    void UpdateColor();
}
