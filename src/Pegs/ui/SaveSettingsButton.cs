using System.Globalization;
using Pegs.Engine;
using Pegs.Services;
using Pegs.SceneSetup;
using Pegs.Storage;

namespace Pegs.UI;

/// <summary>
/// The tuning panel's apply button, holding the panel's controls. Opening the panel fills every
/// control from the store; a click stores every field, each number brought into its range, takes
/// the cohort as typed, and reloads the scene so that every component reads the new values. The
/// game in progress comes back from its saved board.
/// </summary>
public sealed class SaveSettingsButton : ButtonHandler
{
    public UIToggle enableDigits = null!;
    public UIToggle enableMergeOnDiscardPile = null!;
    public UIToggle enableFingerTracking = null!;
    public UITextField zandorCohortInput = null!;
    public UITextField circleHeightInput = null!;
    public UITextField poleCountInput = null!;
    public UITextField stackSizeInput = null!;
    public UITextField discardStackSizeInput = null!;
    public UITextField torusSequenceInput = null!;
    public UITextField markingTypeInput = null!;
    public UITextField colorTypeInput = null!;
    public UITextField offsetXInput = null!;
    public UITextField offsetYInput = null!;
    public UITextField offsetZInput = null!;
    public UITextField rotationXInput = null!;
    public UITextField rotationYInput = null!;
    public UITextField rotationZInput = null!;

    /// <summary>Floats show in the general form with up to this many significant digits.</summary>
    public const string FloatFormat = "G7";

    /// <summary>Fills every control from the store, so the panel always opens on what is saved, not on what was typed last time.</summary>
    public void Init()
    {
        enableDigits.isOn = StoredValues.GetBool(SettingsKeys.IsDigitsEnabled, SettingsKeys.IsDigitsEnabledDefault);
        enableMergeOnDiscardPile.isOn = StoredValues.GetBool(SettingsKeys.IsMergeOnDiscardPileEnabled, SettingsKeys.IsMergeOnDiscardPileEnabledDefault);
        enableFingerTracking.isOn = StoredValues.GetBool(SettingsKeys.IsFingerTrackingEnabled, SettingsKeys.IsFingerTrackingEnabledDefault);
        zandorCohortInput.text = this.Services().Sdk.GetPlayerCohort() ?? "";

        Show(circleHeightInput, TuningRanges.CircleHeight);
        Show(poleCountInput, TuningRanges.PivotCount);
        Show(stackSizeInput, TuningRanges.StackMaxSize);
        Show(discardStackSizeInput, TuningRanges.DiscardStackMaxSize);
        Show(markingTypeInput, TuningRanges.MarkingType);
        Show(colorTypeInput, TuningRanges.ColorSchemeType);
        Show(offsetXInput, TuningRanges.CameraOffsetX);
        Show(offsetYInput, TuningRanges.CameraOffsetY);
        Show(offsetZInput, TuningRanges.CameraOffsetZ);
        Show(rotationXInput, TuningRanges.CameraRotationX);
        Show(rotationYInput, TuningRanges.CameraRotationY);
        Show(rotationZInput, TuningRanges.CameraRotationZ);
        torusSequenceInput.text = this.Services().Settings.GetString(SettingsKeys.TorusPreSequence, SettingsKeys.TorusPreSequenceDefault);
    }

    public override void HandleClick()
    {
        this.Services().Sdk.OverridePlayerCohort(zandorCohortInput.text);
        StoredValues.SetBool(SettingsKeys.IsDigitsEnabled, enableDigits.isOn);
        StoredValues.SetBool(SettingsKeys.IsMergeOnDiscardPileEnabled, enableMergeOnDiscardPile.isOn);
        StoredValues.SetBool(SettingsKeys.IsFingerTrackingEnabled, enableFingerTracking.isOn);
        ParseFloatValue(circleHeightInput.text, TuningRanges.CircleHeight);
        ParseIntValue(poleCountInput.text, TuningRanges.PivotCount);
        ParseIntValue(stackSizeInput.text, TuningRanges.StackMaxSize);
        ParseIntValue(discardStackSizeInput.text, TuningRanges.DiscardStackMaxSize);
        this.Services().Settings.SetString(SettingsKeys.TorusPreSequence, torusSequenceInput.text);
        ParseIntValue(markingTypeInput.text, TuningRanges.MarkingType);
        ParseIntValue(colorTypeInput.text, TuningRanges.ColorSchemeType);
        ParseFloatValue(offsetXInput.text, TuningRanges.CameraOffsetX);
        ParseFloatValue(offsetYInput.text, TuningRanges.CameraOffsetY);
        ParseFloatValue(offsetZInput.text, TuningRanges.CameraOffsetZ);
        ParseFloatValue(rotationXInput.text, TuningRanges.CameraRotationX);
        ParseFloatValue(rotationYInput.text, TuningRanges.CameraRotationY);
        ParseFloatValue(rotationZInput.text, TuningRanges.CameraRotationZ);
        this.Services().Scenes.Load(SampleScene.Name);
    }

    /// <summary>A whole number in the device's format (an optional sign, no decimal point); anything else counts as 0. Then clamped and stored.</summary>
    private void ParseIntValue(string text, string key, int min, int max)
    {
        int value = int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int parsed) ? parsed : 0;
        this.Services().Settings.SetInt(key, Math.Clamp(value, min, max));
    }

    /// <summary>A decimal number in the device's format; anything else, and not-a-number, counts as 0. Then clamped and stored.</summary>
    private void ParseFloatValue(string text, string key, float min, float max)
    {
        float value = float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float parsed) && !float.IsNaN(parsed) ? parsed : 0f;
        this.Services().Settings.SetFloat(key, Math.Clamp(value, min, max));
    }

    private void ParseIntValue(string text, IntTuningRange range) => ParseIntValue(text, range.Key, range.Min, range.Max);

    private void ParseFloatValue(string text, FloatTuningRange range) => ParseFloatValue(text, range.Key, range.Min, range.Max);

    private void Show(UITextField field, IntTuningRange range) =>
        field.text = this.Services().Settings.GetInt(range.Key, range.Default).ToString(CultureInfo.CurrentCulture);

    private void Show(UITextField field, FloatTuningRange range) =>
        field.text = this.Services().Settings.GetFloat(range.Key, range.Default).ToString(FloatFormat, CultureInfo.CurrentCulture);
}
