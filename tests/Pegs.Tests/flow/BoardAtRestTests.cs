using Pegs.Core;
using Pegs.Storage;

namespace Pegs.Tests.Flow;

/// <summary>
/// The game manager skips its game-over test and save while the board is at rest. Each case
/// changes one thing that test or save reads, with nothing else in the scene moving, and the next
/// frame must act on it.
/// </summary>
[Collection("Platform")]
public class BoardAtRestTests
{
    // Four full pegs; only the first one's top (9) takes the active 9, and no neighbours are equal.
    private static TestGame RestingGame()
    {
        var game = new TestGame(rings: "9,9,9", arrange: () =>
        {
            TestGame.Board(0, 1, 5, 1, 5, 1, 5, 1, 9);
            for (int i = 1; i < 4; i++) TestGame.Board(i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i, 1 + i, 5 + i);
        });
        game.Host.Step(5);
        Assert.True(game.Game.IsActive);
        return game;
    }

    [Theory]
    [InlineData("the active ring takes another value")]
    [InlineData("a peg's top changes on the board")]
    [InlineData("another writer changes a saved peg")]
    [InlineData("the countdown is reset")]
    public void A_change_to_what_the_test_or_the_save_reads_is_acted_on_at_the_next_frame(string change)
    {
        var game = RestingGame();
        var board = game.Row.board;
        bool endsGame = true;
        switch (change)
        {
            case "the active ring takes another value":
                game.Active.Init(4);
                break;
            case "a peg's top changes on the board":
                board.DropTop(0);
                board.Push(0, 4);
                break;
            case "another writer changes a saved peg":
                StoredValues.SetIntArray(SettingsKeys.TorusKey(1), []);
                endsGame = false;
                break;
            case "the countdown is reset":
                // A watched advert on an empty discard peg restarts the countdown from one second ago.
                game.Discard.DiscardButtonFinishCallback(true);
                endsGame = false;
                break;
        }
        game.Host.Step();

        Assert.Equal(!endsGame, game.Game.IsActive);
        if (endsGame) return;
        Assert.Equal([2, 6, 2, 6, 2, 6, 2, 6], StoredValues.GetIntArray(SettingsKeys.TorusKey(1), 0, 0));
        Assert.Equal(game.Discard.NextClearTime, StoredValues.GetLong(SettingsKeys.DiscardNextClearTime, 0));
    }
}
