using System.Collections;
using System.Globalization;
using System.Numerics;
using Pegs.Engine;
using Pegs.Services;
using Pegs.Storage;

namespace Pegs.Core;


/// <summary>
/// A ring: a value from 1 to 11 shown by its size, colour and labels. Plain rings use this class;
/// the wildcard and the bomb derive from it. One integer, the saving value, stands for it in a
/// saved board.
/// </summary>
public class Torus : Component
{
    public const int MinValue = BoardModel.MinValue;
    public const int TopValue = BoardModel.TopValue;

    // Size of a ring of value v across: BaseScale + ScalePerValue · v.
    private const float BaseScale = 0.85f;
    private const float ScalePerValue = 0.195f;

    // The inner part never shrinks below this fraction of the ring's width.
    private const float MinInnerFactor = 0.7f;
    private const float InnerMiddleFactor = 1f;

    // Label styles ("MarkingType").
    public const int MarkingDecimal = 1;
    public const int MarkingPowerOfTwo = 2;
    private const int LetterBase = 64;
    private const int ShiftMask = 31;

    // The disappearing splash grows by this much (across, up) and fades from this alpha over 1/SplashSpeed s.
    private const float SplashGrowXZ = 0.5f;
    private const float SplashGrowY = 0.2f;
    private const float SplashStartAlpha = 0.8f;
    private const float SplashSpeed = 4f;

    public static readonly Vector4[] colors = TorusColors.Classic;
    public static readonly Vector4[] colors3 = TorusColors.Alternative;
    public static readonly Vector4[] colors4 = TorusColors.Muted;

    protected int _v;

    public Node outerTorus = null!;
    public Node middleTorus = null!;
    public Node innerTorus = null!;
    public Node splash = null!;
    public Node stars = null!;
    public WorldText[] vOutputs = [];

    public int Value => _v;

    /// <summary>The outer part's colour as it is now.</summary>
    public Vector4 BodyColor => MaterialOf(outerTorus)?.color ?? Vector4.Zero;

    public void Init(int v)
    {
        _v = v;
        Transform.LocalScale = GetScale(v, 1);
        AssignInnerSize();
        AssignColors();
        foreach (var label in vOutputs)
        {
            label.text = GetVValue(v);
            if (!StoredValues.GetBool(SettingsKeys.IsDigitsEnabled, SettingsKeys.IsDigitsEnabledDefault))
                label.Node.SetActive(false);
        }
        stars.SetActive(false);
        if (_v == TopValue) stars.SetActive(true);
    }

    public void IncValue()
    {
        _v++;
        if (_v == TopValue) stars.SetActive(true);
        AssignInnerSize();
        // Labels hidden by the digits setting still take the new text, so turning them back on shows it.
        foreach (var label in vOutputs) label.text = GetVValue(_v);
    }

    /// <summary>Wildcards match anything; otherwise rings match by value (a bomb like a plain ring).</summary>
    public bool CanMergeWith(Torus other) => _v == other._v || IsRainbow() || other.IsRainbow();

    /// <summary>The ghost ring takes only the size: it keeps its see-through look.</summary>
    public void InitGlass(int v)
    {
        _v = v;
        Transform.LocalScale = GetScale(v, 1);
        SetInnerSize(InnerMiddleFactor);
    }

    /// <summary>Shows <paramref name="v"/>'s label while keeping the ring's value: a merge on its way to that value.</summary>
    public void ShowLabelOf(int v)
    {
        foreach (var label in vOutputs) label.text = GetVValue(v);
    }

    public void SetColor(Vector4 color)
    {
        SetPartColor(outerTorus, color);
        SetPartColor(middleTorus, color);
        SetPartColor(innerTorus, color);
    }

    public void Disappear() => StartCoroutine(DisappearCoroutine());

    protected virtual void AssignInnerSize() => SetInnerSize(InnerMiddleFactor);

    protected virtual void AssignColors()
    {
        var color = GetColor(_v);
        SetPartColor(outerTorus, color);
        SetPartColor(middleTorus, color);
        SetPartColor(innerTorus, color);
    }

    public virtual bool IsRainbow() => false;

    public virtual bool IsBomb() => false;

    public virtual int GetSavingValue() => _v;

    /// <summary>The ring as the board model holds it: its saving value, or the wildcard mark.</summary>
    public virtual int BoardRing => GetSavingValue();

    /// <summary>The inner part keeps a minimum width so small rings still show their hole.</summary>
    protected void SetInnerSize(float middleFactor)
    {
        var s = Transform.LocalScale;
        innerTorus.Transform.LocalScale = new Vector3(MathF.Max(MinInnerFactor, 1f / s.X), middleFactor, MathF.Max(MinInnerFactor, 1f / s.Z));
    }

    protected static void SetPartColor(Node part, Vector4 color)
    {
        var material = MaterialOf(part);
        if (material != null) material.color = color;
    }

    private static Material? MaterialOf(Node part) => part.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.material;

    private IEnumerator DisappearCoroutine()
    {
        outerTorus.SetActive(false);
        middleTorus.SetActive(false);
        innerTorus.SetActive(false);
        foreach (var label in vOutputs) label.Node.SetActive(false);
        splash.SetActive(true);
        foreach (float t in AnimatedPhase.Run(Scene, SplashSpeed))
        {
            splash.Transform.LocalScale = new Vector3(1 + SplashGrowXZ * t, 1 + SplashGrowY * t, 1 + SplashGrowXZ * t);
            var color = GetColor(_v);
            color.W = (1 - t) * SplashStartAlpha;
            SetPartColor(splash, color);
            yield return null;
        }
        splash.SetActive(false);
        Scene.Destroy(Node);
    }

    /// <summary>The width grows with the value; the height is always one ring height. <paramref name="h"/> is unused.</summary>
    public static Vector3 GetScale(int v, float h)
    {
        float across = BaseScale + ScalePerValue * v;
        return new Vector3(across, GetTorusHeight(), across);
    }

    /// <summary>The height of one ring: the vertical unit of every peg and queue position.</summary>
    public static float GetTorusHeight() => TuningRanges.CircleHeight.Read();

    public static string GetVValue(int v)
    {
        int marking = Platform.Current.Settings.GetInt(SettingsKeys.MarkingType, SettingsKeys.MarkingTypeDefault);
        int style = marking == MarkingDecimal ? 0 : marking == MarkingPowerOfTwo ? 1 : 2;
        // Labels are asked for while rings move (a legend sizes its chips by them): the texts of
        // the values a game can hold are made once.
        if ((uint)v >= (uint)CachedLabelValues) return FormatLabel(style, v);
        return LabelTexts[style, v] ??= FormatLabel(style, v);
    }

    private const int CachedLabelValues = 32;
    private static readonly string?[,] LabelTexts = new string?[3, CachedLabelValues];

    private static string FormatLabel(int style, int v) => style switch
    {
        0 => v.ToString(CultureInfo.InvariantCulture),
        1 => (1 << (v & ShiftMask)).ToString(CultureInfo.InvariantCulture),
        _ => ((char)(LetterBase + v)).ToString(),
    };

    public static Vector4 GetColor(int v)
    {
        var settings = Platform.Current.Settings;
        // The scheme is read afresh at every step, as the tuning panel may change it between frames.
        if (settings.GetInt(SettingsKeys.ColorSchemeType, SettingsKeys.ColorSchemeTypeDefault) == TorusColors.SchemeClassic) return colors[v - 1];
        if (settings.GetInt(SettingsKeys.ColorSchemeType, SettingsKeys.ColorSchemeTypeDefault) == TorusColors.SchemeDark) return colors3[v - 1];
        if (settings.GetInt(SettingsKeys.ColorSchemeType, SettingsKeys.ColorSchemeTypeDefault) == TorusColors.SchemeMuted) return colors4[v - 1];
        return colors3[v - 1];
    }
}
