/*
 * Lets the bot play a whole TestGame and checks that it keeps to the rules, and tests the choice
 * of a peg on its own. GameBot is attached to the scene and acts as the host steps, while
 * SimplePlayer.ChoosePivot is called directly with the game, the active ring and a random source.
 * The frame loops are bounded, so a stuck bot fails an assertion instead of hanging the run.
 */
using Pegs.Core;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;
using Pegs.Players;
using Pegs.Rules;

namespace Pegs.Tests.Players;

[Collection("Platform")]
public class GameBotTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("Tap_Moves Discard_top_merge New_Effects")]
    public void TheBotPlaysGameAfterGameWithinTheRules(string? cohort)
    {
        var game = new TestGame(cohort);
        game.Host.Sdk.DefaultRewardedVideoOutcome = true;
        var bot = GameBot.Attach(game.Host.Scene, seed: 3);
        // Videos are set to succeed and about half the revives are taken, so a run with this seed
        // passes through both the taken and the skipped branch.
        bot.reviveShare = 0.5;
        int limit = Pivot.GetTorusesLimitCnt();
        for (int frame = 0; frame < 30000; frame++)
        {
            game.Host.Step();
            // A ring the game would refuse would show as a stack past its room.
            foreach (var peg in game.Game.pivotsMgr.Pivots) Assert.InRange(peg.Height, 0, limit + 1);
            Assert.InRange(game.Discard.Height, 0, game.Discard.Capacity + 1);
        }
        Assert.True(bot.GamesFinished >= 2, $"{bot.GamesFinished} games");
        Assert.True(bot.LevelUpsAccepted >= 1);
        Assert.True(bot.RevivesTaken >= 1 && bot.RevivesSkipped >= 1, $"revives {bot.RevivesTaken}/{bot.RevivesSkipped}");
        Assert.Equal(bot.RevivesTaken, game.Events.Count(e => e == EventNames.Revive));
        Assert.True(game.Events.Count(e => e == EventNames.Init) >= bot.GamesFinished);
        Assert.Contains(game.Events, e => e.StartsWith(EventNames.MergePrefix));
        Assert.Contains(game.Events, e => e.StartsWith(EventNames.MovePrefix) && e.EndsWith("_0") && e.Count(c => c == '_') == 2);
    }

    [Fact]
    public void TheBotPicksAMatchingTopThenTheLowestStackThenTheDiscardPeg()
    {
        var game = new TestGame(rings: "6", arrange: () =>
        {
            TestGame.Board(0, 1, 2, 3, 4, 5, 6, 7);
            TestGame.Board(1, 2, 3, 4, 5, 6, 7, 8);
            TestGame.Board(2, 3, 4, 5, 6, 7, 8, 9);
            TestGame.Board(3, 1, 2, 3, 4, 5, 6, 7);
        });
        game.Game.Enabled = false;
        var active = game.Active;
        // The active ring is a 6. The tops are 7, 8, 9 and 7 and the stacks are equally tall, so
        // nothing matches and the discard peg is chosen.
        Assert.Same(game.Discard, new SimplePlayer().ChoosePivot(game.Game, active, new Random(1)));
        // Turning the top 8 of peg 1 into a 6 gives a match, which wins over the discard peg.
        game.Peg(1).toruses[^1].Init(6);
        Assert.Same(game.Peg(1), new SimplePlayer().ChoosePivot(game.Game, active, new Random(1)));
        game.Peg(1).toruses[^1].Init(8);
        // The higher index goes first, so that the second removal still finds its ring. Peg 3 is
        // then 5 high against 7 for the others, and no top is a 6.
        game.Peg(3).toruses.RemoveAt(6);
        game.Peg(3).toruses.RemoveAt(5);
        Assert.Same(game.Peg(3), new SimplePlayer().ChoosePivot(game.Game, active, new Random(1)));
    }

    [Fact]
    public void TheBotFinishesTheTutorialAndMovesOnToTheRegularGame()
    {
        var game = new TestGame("Tutorial");
        var tutorial = game.Game;
        Assert.True(tutorial.isTutorial);
        var bot = GameBot.Attach(game.Host.Scene);
        for (int i = 0; i < 6000 && game.Game.isTutorial; i++)
        {
            game.Host.Step();
            // The tutorial never saves its board.
            if (game.Game.isTutorial) Assert.False(game.Host.Store.HasKey(SettingsKeys.TorusKey(0)));
        }
        Assert.False(game.Game.isTutorial, $"still in the tutorial: {bot.DebugState}");
        Assert.True(game.Level.Progress > 0);
        Assert.True(game.Game.IsActive);
        Assert.True(bot.MovesMade >= 10);
    }

    [Fact]
    public void The_bot_waits_under_a_card_and_closes_one_that_stays_up_as_a_player_would()
    {
        var overlays = new Pegs.Tests.Support.ScriptedOverlays();
        var game = new TestGame(host: new Pegs.Tests.Support.TestHost(overlays: overlays));
        var bot = GameBot.Attach(game.Host.Scene);
        var card = new OverlayRequest(OverlayKind.ConsentBanner, null, true);
        overlays.Show(card);
        // One frame short of the bot's patience the card must be untouched; two more frames carry
        // it past the limit.
        game.Host.Step(bot.cardPatienceFrames - 1);
        Assert.Equal(0, bot.MovesMade);
        Assert.False(card.IsCompleted);
        game.Host.Step(2);
        Assert.True(card.IsCompleted);
        game.Host.RunUntil(() => bot.MovesMade > 0, 300, "a move once the card is gone");
    }
}
