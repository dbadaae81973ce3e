using Pegs.Core;
using Pegs.Flow;

namespace Pegs.Players;

/// <summary>
/// How a built-in player picks the peg for the active ring. The bot does the carrying, the panels
/// and the timing; a model only chooses, and draws any chance it needs from the bot's own random
/// source so that the game's own draws stay as they would be for a person.
/// </summary>
public abstract class PlayerModel
{
    public const string SimpleName = "simple";
    public const string RandomName = "random";
    public const string LookaheadName = "lookahead";

    /// <summary>The names <see cref="ByName"/> knows, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<string> Names = [SimpleName, RandomName, LookaheadName];

    public abstract string Name { get; }

    /// <summary>A peg that takes <paramref name="active"/> now, or null when none does.</summary>
    public abstract Pivot? ChoosePivot(GameMgr game, Torus active, Random random);

    /// <summary>The model of that name (as typed on a command line), or null for an unknown one.</summary>
    public static PlayerModel? ByName(string name) => name switch
    {
        SimpleName => new SimplePlayer(),
        RandomName => new RandomPlayer(),
        LookaheadName => new LookaheadPlayer(),
        _ => null,
    };

    /// <summary>The discard peg when it is on the board and takes the ring now.</summary>
    protected static DiscardPivot? UsableDiscard(GameMgr game, Torus active)
    {
        var discard = game.discardPivot;
        return discard != null && discard.Node.ActiveInHierarchy && discard.CanLandTorus(active) ? discard : null;
    }
}
