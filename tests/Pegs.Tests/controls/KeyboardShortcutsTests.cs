/*
 * Sends single desktop key presses into a headless game and checks that each does what the
 * matching drag or button would, or nothing where a drag could not land. Each test launches a game
 * with a fixed ring order, presses keys through one helper that also runs the frame, then reads
 * the recorded move events, the pegs and the menus. The game is reached through the static current
 * platform, so the class sits in the "Platform" collection, whose tests do not run in parallel
 * with each other.
 */
using Pegs.Tests.Flow;
using Pegs.Tests.Support;

namespace Pegs.Tests.Controls;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>The keys of the desktop on "SampleScene": drops on the pegs, Esc and F2.</summary>
[Collection("Platform")]
public sealed class KeyboardShortcutsTests
{
    /// <summary>
    /// Handed to the host, so a card a test shows here is the one the game's key handling sees.
    /// xUnit builds a new instance of the class per test, so no card carries over.
    /// </summary>
    private readonly ScriptedOverlays _overlays = new();

    /// <summary>
    /// The ring order fixes the expected values: 2 is in hand first, and once it is dropped 5 takes
    /// its place.
    /// </summary>
    private TestGame Launch(string? cohort = null, Action? arrange = null) =>
        new(cohort: cohort, rings: "2,5,6", arrange: arrange, host: new TestHost(overlays: _overlays));

    /// <summary>
    /// The key is set before the step because the frame has to find it already pressed; the
    /// assignment replaces whatever keys were set before.
    /// </summary>
    private static void Press(TestGame game, GameKeys key)
    {
        game.Host.Input.KeysPressed = key;
        game.Host.Step();
    }

    /// <summary>
    /// Move events read as prefix, ring value, peg index, so ring 2 dropped by Digit3 gives
    /// "Move_2_2": the digits count from 1, the pegs from 0.
    /// </summary>
    private static List<string> Moves(TestGame game) => game.Events.Where(e => e.StartsWith(EventNames.MovePrefix)).ToList();

    [Theory]
    [InlineData(null, GameKeys.Digit1, "Move_2_0")]
    [InlineData(null, GameKeys.Digit2, "Move_2_1")]
    [InlineData(null, GameKeys.Digit3, "Move_2_2")]
    [InlineData(null, GameKeys.Digit4, "Move_2_3")]
    [InlineData("Tap_Moves", GameKeys.Digit3, "Move_2_2")]
    public void A_number_key_drops_the_ring_on_that_peg_and_starts_the_game(string? cohort, GameKeys key, string move)
    {
        var game = Launch(cohort);

        Press(game, key);
        game.RunUntilIdle();
        game.Host.RunUntil(() => Moves(game).Count > 0, 120, "the move");

        Assert.Equal([move], Moves(game));
        // A drag starts the game with its first move; in the tap cohort the start button does.
        Assert.Equal(cohort == null, game.Game.IsStarted);
        Assert.Equal(5, game.Active.Value);
    }

    [Fact]
    public void D_drops_the_ring_on_the_discard_peg()
    {
        var game = Launch();

        Press(game, GameKeys.D);
        game.RunUntilIdle();

        Assert.Equal([2], game.Discard.GetToruses());
        Assert.Empty(game.Peg(0).GetToruses());
    }

    // Peg 0 is full with another top; peg 1 is empty and would take the ring if a drag could reach it.
    public static TheoryData<string, GameKeys, Action<TestGame>> Blocked => new()
    {
        { "a full peg with another top", GameKeys.Digit1, g => { } },
        { "the small menu over the board", GameKeys.Digit2, g => g.System.uiMgr.ShowTinySettingsMenu() },
        { "the tuning panel over the board", GameKeys.Digit2, g => g.System.uiMgr.ShowSettingsMenu() },
        { "a stand-in card over the board", GameKeys.D, g => g.Host.Platform.Overlays.Show(new OverlayRequest(OverlayKind.Leaderboard, null, true)) },
        { "the finish screen", GameKeys.Digit2, g => { g.Game.Restart(); g.Host.RunUntil(() => g.System.uiMgr.finishMenu.ActiveSelf, 600); } },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void A_key_does_nothing_where_a_drag_would_not_land(string where, GameKeys key, Action<TestGame> arrange)
    {
        // The board is stored before the launch, while the blocking state is set up on the running
        // game. The held 2 does not match peg 0's top 3.
        var game = Launch(arrange: () => TestGame.Board(0, 1, 3, 1, 3, 1, 3, 1, 3));
        arrange(game);
        // Both are read after the arrangement, since the finish case restarts and plays on; only
        // changes caused by the key count.
        var active = game.Active;
        int moves = Moves(game).Count;

        Press(game, key);
        game.Host.Step(30);

        Assert.True(Moves(game).Count == moves, where);
        Assert.Equal([1, 3, 1, 3, 1, 3, 1, 3], game.Peg(0).GetToruses());
        Assert.Empty(game.Peg(1).GetToruses());
        Assert.Empty(game.Discard.GetToruses());
        // A finishing game may replace the held ring by itself, so identity is checked only
        // outside the finish.
        if (!game.Game.IsFinishing) Assert.Same(active, game.Active);
    }

    [Fact]
    public void A_key_for_a_peg_the_row_does_not_have_does_nothing()
    {
        // With two pegs the valid indices are 0 and 1; Digit3 asks for index 2.
        var game = Launch(arrange: () => Platform.Current.Settings.SetInt(Pegs.Storage.SettingsKeys.PivotCount, 2));

        Press(game, GameKeys.Digit3);
        game.Host.Step(30);

        Assert.Empty(Moves(game));
    }

    [Fact]
    public void Esc_closes_the_card_on_top_then_the_small_menu_and_otherwise_opens_it()
    {
        var game = Launch();
        var ui = game.System.uiMgr;

        Press(game, GameKeys.Escape);
        Assert.True(ui.IsTinySettingsMenuShown);

        Platform.Current.Leaderboard.ShowLeaderboard();
        Platform.Current.Sdk.ShowConsentSettings(null);
        var card = new OverlayRequest(OverlayKind.RestorePurchases, null, true);
        _overlays.Show(card);
        // One press is spent on the card alone: it completes, and the menu beneath stays up until
        // the next press.
        Press(game, GameKeys.Escape);
        Assert.True(card.IsCompleted);
        Assert.True(ui.IsTinySettingsMenuShown);

        Press(game, GameKeys.Escape);
        Assert.False(ui.IsTinySettingsMenuShown);
        Press(game, GameKeys.Escape);
        Assert.True(ui.IsTinySettingsMenuShown);
    }

    [Fact]
    public void F2_opens_the_tuning_panel_which_Esc_leaves_up_and_not_under_a_card()
    {
        var game = Launch();
        var ui = game.System.uiMgr;
        _overlays.Show(new OverlayRequest(OverlayKind.Leaderboard, null, true));

        Press(game, GameKeys.F2);
        Assert.False(ui.IsSettingsMenuShown);
        // This Esc takes the card away, which is why the same F2 now opens the panel.
        Press(game, GameKeys.Escape);
        Press(game, GameKeys.F2);
        Assert.True(ui.IsSettingsMenuShown);

        Press(game, GameKeys.Escape);
        Assert.True(ui.IsSettingsMenuShown);
        Assert.False(ui.IsTinySettingsMenuShown);

        // Keys typed into a field stay in it: a digit drops nothing, Esc lets go of the field.
        var field = ui.saveSettingsButton.poleCountInput;
        game.Host.Scene.EventSystem.Focus(field);
        // A real keystroke arrives both as text and as a key, so both are set for the same frame.
        // The field's "4" becomes "42" while no ring drops.
        game.Host.Input.TypedText = "2";
        Press(game, GameKeys.Digit2);
        Assert.Equal("42", field.text);
        Assert.Empty(Moves(game));
        Press(game, GameKeys.Escape);
        Assert.False(field.IsFocused);
        Assert.False(ui.IsTinySettingsMenuShown);
    }
}
