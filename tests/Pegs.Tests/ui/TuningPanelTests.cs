/*
 * Types into the tuning panel's fields, applies them through HandleClick and checks the settings
 * store, the publisher SDK's cohort and the reloaded scene. Each test builds a TestGame, seeding
 * saved values through its arrange callback where they must exist before the scene starts, and
 * gets the panel from Open. Applying both stores the fields and reloads the scene, so checks on
 * the new scene need a frame stepped first. The culture is pinned for the length of each test,
 * because field texts depend on it.
 */
using System.Globalization;
using System.Numerics;
using Pegs.Core;
using Pegs.Storage;
using Pegs.Tests.Flow;
using Pegs.UI;

namespace Pegs.Tests.UI;

using Pegs.Engine;
using Pegs.Services;
using Pegs.Rules;

/// <summary>The tuning panel on "SampleScene": what it shows when it opens, what it stores, and the reload.</summary>
[Collection("Platform")]
public sealed class TuningPanelTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch to the invariant one, and Dispose can put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    // The panel reads and writes numbers in the device's format; these cases are written in the invariant one.
    public TuningPanelTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    /// <summary>
    /// Showing the menu is what fills the fields, so a test must call this before it types; calling
    /// it again overwrites what was typed. The button component it returns also holds the input
    /// fields.
    /// </summary>
    private static SaveSettingsButton Open(TestGame game)
    {
        game.System.uiMgr.ShowSettingsMenu();
        return game.System.uiMgr.saveSettingsButton;
    }

    /// <summary>
    /// Each row gives the field's name, the typed text, the settings key and the stored value. The
    /// type of the last one matters: an int is read back with GetInt, a float with GetFloat, so a
    /// float setting needs the f suffix even for a whole number such as 5f.
    /// </summary>
    public static TheoryData<string, string, string, object> Clamps => new()
    {
        { nameof(SaveSettingsButton.poleCountInput), "7", SettingsKeys.PivotCount, 4 },
        { nameof(SaveSettingsButton.poleCountInput), "0", SettingsKeys.PivotCount, 1 },
        { nameof(SaveSettingsButton.poleCountInput), "-3", SettingsKeys.PivotCount, 1 },
        { nameof(SaveSettingsButton.poleCountInput), " 3 ", SettingsKeys.PivotCount, 3 },
        // Not a whole number: it counts as 0, so the stack limit stores its minimum.
        { nameof(SaveSettingsButton.stackSizeInput), "12.5", SettingsKeys.StackMaxSize, 2 },
        { nameof(SaveSettingsButton.stackSizeInput), "99999999999", SettingsKeys.StackMaxSize, 2 },
        { nameof(SaveSettingsButton.stackSizeInput), "10", SettingsKeys.StackMaxSize, 10 },
        { nameof(SaveSettingsButton.discardStackSizeInput), "", SettingsKeys.DiscardStackMaxSize, 0 },
        { nameof(SaveSettingsButton.discardStackSizeInput), "11", SettingsKeys.DiscardStackMaxSize, 10 },
        { nameof(SaveSettingsButton.markingTypeInput), "", SettingsKeys.MarkingType, 1 },
        { nameof(SaveSettingsButton.markingTypeInput), "4", SettingsKeys.MarkingType, 3 },
        { nameof(SaveSettingsButton.colorTypeInput), "3", SettingsKeys.ColorSchemeType, 3 },
        { nameof(SaveSettingsButton.colorTypeInput), "5", SettingsKeys.ColorSchemeType, 4 },
        { nameof(SaveSettingsButton.circleHeightInput), "abc", SettingsKeys.CircleHeight, 0.01f },
        { nameof(SaveSettingsButton.circleHeightInput), "NaN", SettingsKeys.CircleHeight, 0.01f },
        { nameof(SaveSettingsButton.circleHeightInput), "9", SettingsKeys.CircleHeight, 5f },
        { nameof(SaveSettingsButton.circleHeightInput), "1.25", SettingsKeys.CircleHeight, 1.25f },
        { nameof(SaveSettingsButton.offsetXInput), "5000", SettingsKeys.CameraOffsetX, 1000f },
        { nameof(SaveSettingsButton.offsetYInput), "-5000", SettingsKeys.CameraOffsetY, -1000f },
        { nameof(SaveSettingsButton.offsetZInput), "", SettingsKeys.CameraOffsetZ, 0f },
        { nameof(SaveSettingsButton.rotationXInput), "Infinity", SettingsKeys.CameraRotationX, 1000f },
        { nameof(SaveSettingsButton.rotationYInput), "1e9", SettingsKeys.CameraRotationY, 1000f },
        { nameof(SaveSettingsButton.rotationZInput), "-12.5", SettingsKeys.CameraRotationZ, -12.5f },
    };

    /// <summary>
    /// The field is found by name through reflection, so it must stay a public field of
    /// SaveSettingsButton. A peg count of 7 is stored as 4 and one of -3 as 1, while text that is
    /// no number falls back to 0 and is then brought into range, giving 0.01 for a circle height of
    /// "abc".
    /// </summary>
    [Theory]
    [MemberData(nameof(Clamps))]
    public void Each_field_is_stored_within_its_range(string field, string typed, string key, object expected)
    {
        var game = new TestGame();
        var panel = Open(game);
        ((UITextField)typeof(SaveSettingsButton).GetField(field)!.GetValue(panel)!).text = typed;

        panel.HandleClick();

        // The fallbacks are values that no row expects, so a key that was never written fails.
        // With a fallback of 0, the rows that expect 0 would pass even if nothing had been stored.
        if (expected is int i) Assert.Equal(i, game.Host.Store.GetInt(key, int.MinValue));
        else Assert.Equal((float)expected, game.Host.Store.GetFloat(key, float.NaN));
    }

    [Fact]
    public void Opening_fills_every_control_from_the_store_and_defaults()
    {
        var game = new TestGame(cohort: "Zoning Tap_Moves", arrange: () =>
        {
            StoredValues.SetBool(SettingsKeys.IsDigitsEnabled, false);
            StoredValues.SetBool(SettingsKeys.IsFingerTrackingEnabled, true);
            Platform.Current.Settings.SetInt(SettingsKeys.StackMaxSize, 6);
            Platform.Current.Settings.SetFloat(SettingsKeys.CircleHeight, 1f / 3f);
            Platform.Current.Settings.SetFloat(SettingsKeys.CameraOffsetY, 40.5f);
            Platform.Current.Settings.SetString(SettingsKeys.TorusPreSequence, "1,2,x");
        });

        var panel = Open(game);

        // The first and third switches were stored above; the middle one was not and shows its
        // default, on.
        Assert.Equal((false, true, true), (panel.enableDigits.isOn, panel.enableMergeOnDiscardPile.isOn, panel.enableFingerTracking.isOn));
        Assert.Equal("Zoning Tap_Moves", panel.zandorCohortInput.text);
        // Stored values and defaults are mixed here: 0.3333333, 6, 1,2,x and 40.5 come from the
        // store, the rest are defaults. The height is written with seven significant digits, where
        // the shortest text that reads back as the same float would be 0.33333334. The sequence is
        // shown as it was saved, including the x that is no number.
        Assert.Equal(
            ["0.3333333", "4", "6", "2", "1,2,x", "2", "1", "0", "40.5", "-27.5", "60", "0", "0"],
            new[]
            {
                panel.circleHeightInput, panel.poleCountInput, panel.stackSizeInput, panel.discardStackSizeInput,
                panel.torusSequenceInput, panel.markingTypeInput, panel.colorTypeInput, panel.offsetXInput,
                panel.offsetYInput, panel.offsetZInput, panel.rotationXInput, panel.rotationYInput, panel.rotationZInput,
            }.Select(f => f.text));
    }

    [Fact]
    public void Nothing_is_stored_before_apply_and_reopening_shows_what_was_stored_not_what_was_typed()
    {
        var game = new TestGame(cohort: null);
        var panel = Open(game);
        panel.poleCountInput.text = "7";
        panel.torusSequenceInput.text = "3, 3";
        // Typing alone must leave the store untouched; the key appears only once the panel is
        // applied.
        Assert.False(game.Host.Store.HasKey(SettingsKeys.PivotCount));

        panel.HandleClick();
        panel = Open(game);

        // The typed 7 comes back as 4, the value it was limited to. The sequence is kept as plain
        // text, so its inner space survives.
        Assert.Equal("4", panel.poleCountInput.text);
        Assert.Equal("3, 3", panel.torusSequenceInput.text);
        // An empty cohort field still overrides the cohort, with the empty text.
        Assert.Equal("", game.Host.Sdk.Cohort);
        Assert.Equal(1, game.Host.Sdk.CallCount(nameof(IPublisherSdk.OverridePlayerCohort)));
    }

    [Fact]
    public void Apply_reloads_the_scene_with_the_new_values_and_the_game_in_progress()
    {
        // Four pegs with rings and a score are saved before the start, so that the reload has a
        // game in progress to preserve.
        var game = new TestGame(cohort: "Zoning", arrange: () =>
        {
            TestGame.Board(0, 3, 4);
            TestGame.Board(1, 5);
            TestGame.Board(2, 6, 7);
            TestGame.Board(3, 8);
            StoredValues.SetLong(SettingsKeys.Score, 1234);
        });
        // Kept for comparison, as game.Host.Scene returns the new scene after the reload.
        var oldScene = game.Host.Scene;
        var panel = Open(game);
        panel.poleCountInput.text = "2";
        panel.stackSizeInput.text = "5";
        panel.colorTypeInput.text = "2";
        panel.zandorCohortInput.text = "Tap_Moves";

        panel.HandleClick();
        // The new scene is checked only after this frame, which gives the reload time to take
        // effect.
        game.Host.Step();

        Assert.NotSame(oldScene, game.Host.Scene);
        Assert.False(game.System.uiMgr.settingsMenu.ActiveSelf);
        Assert.Equal(2, game.Game.pivotsMgr.Pivots.Count);
        Assert.Equal([3, 4], game.Peg(0).GetToruses());
        Assert.Equal([5], game.Peg(1).GetToruses());
        // The limit is read through a static method, so this shows that the stored stack size of 5
        // reaches the rules and not only the panel.
        Assert.Equal(5, Pivot.GetTorusesLimitCnt());
        Assert.Equal(1234, game.Level.GetScore());
        // The typed cohort replaces the earlier one instead of being added to it: Tap_Moves is in
        // force and Zoning no longer is.
        Assert.True(Cohort.Has(Cohort.TapMoves));
        Assert.False(Cohort.Has(Cohort.Zoning));
        // Scheme 2 lays the dark floor.
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), game.Game.FloorColor);
        // The pegs beyond the new count keep their rings for when the count is raised again.
        Assert.Equal([6, 7], StoredValues.GetIntArray(SettingsKeys.TorusKey(2), 0, 0));
    }
}
