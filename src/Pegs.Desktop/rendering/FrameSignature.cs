using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Pegs.Desktop.Rendering;

/// <summary>
/// Everything a frame would draw, written down as numbers and texts by the renderers before they
/// draw: when this frame's record equals the last drawn one, the picture on screen is already
/// right and the host need not draw it again. Most frames of the game are such frames (nothing
/// moves between moves), and on a software GL a drawn frame costs many times what its record does.
/// </summary>
internal sealed class FrameSignature
{
    private List<float> _numbers = new();
    private List<string> _texts = new();
    private List<float> _drawnNumbers = new();
    private List<string> _drawnTexts = new();
    private bool _hasDrawn;

    /// <summary>Starts this frame's record.</summary>
    public void Begin()
    {
        _numbers.Clear();
        _texts.Clear();
    }

    public void Add(float value) => _numbers.Add(value);

    public void Add(bool value) => _numbers.Add(value ? 1f : 0f);

    public void Add(Vector2 v)
    {
        _numbers.Add(v.X);
        _numbers.Add(v.Y);
    }

    public void Add(Vector3 v)
    {
        _numbers.Add(v.X);
        _numbers.Add(v.Y);
        _numbers.Add(v.Z);
    }

    public void Add(Vector4 v)
    {
        _numbers.Add(v.X);
        _numbers.Add(v.Y);
        _numbers.Add(v.Z);
        _numbers.Add(v.W);
    }

    public void Add(int value) => _numbers.Add(BitConverter.Int32BitsToSingle(value));

    public void Add(Color c) => Add(c.R | (c.G << 8) | (c.B << 16) | (c.A << 24));

    public void Add(Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    public void Add(ReadOnlySpan<float> values)
    {
        foreach (float v in values) _numbers.Add(v);
    }

    /// <summary>A text by reference: it is compared with ordinal equality, never copied.</summary>
    public void Add(string text) => _texts.Add(text);

    /// <summary>How much of this frame's record is written so far: where a later <see cref="CopySince"/> starts.</summary>
    public (int numbers, int texts) Length => (_numbers.Count, _texts.Count);

    /// <summary>Makes <paramref name="kept"/> hold what this frame's record gained since <paramref name="from"/>.</summary>
    public void CopySince((int numbers, int texts) from, FrameSignature kept)
    {
        kept.Begin();
        kept._numbers.AddRange(CollectionsMarshal.AsSpan(_numbers)[from.numbers..]);
        kept._texts.AddRange(CollectionsMarshal.AsSpan(_texts)[from.texts..]);
    }

    /// <summary>Writes down again what <paramref name="kept"/> holds (see <see cref="CopySince"/>).</summary>
    public void Add(FrameSignature kept)
    {
        _numbers.AddRange(CollectionsMarshal.AsSpan(kept._numbers));
        _texts.AddRange(CollectionsMarshal.AsSpan(kept._texts));
    }

    /// <summary>True when this frame's record is the one of the last frame drawn.</summary>
    public bool SameAsDrawn()
    {
        if (!_hasDrawn || _numbers.Count != _drawnNumbers.Count || _texts.Count != _drawnTexts.Count) return false;
        // Compared bit for bit: a NaN that stays NaN is no change.
        var now = MemoryMarshal.Cast<float, int>(CollectionsMarshal.AsSpan(_numbers));
        var then = MemoryMarshal.Cast<float, int>(CollectionsMarshal.AsSpan(_drawnNumbers));
        if (!now.SequenceEqual(then)) return false;
        for (int i = 0; i < _texts.Count; i++)
            if (!string.Equals(_texts[i], _drawnTexts[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>This frame was drawn: its record is the one the next frames compare with.</summary>
    public void MarkDrawn()
    {
        (_numbers, _drawnNumbers) = (_drawnNumbers, _numbers);
        (_texts, _drawnTexts) = (_drawnTexts, _texts);
        _hasDrawn = true;
    }

    /// <summary>The screen lost its picture (a resize or the like): the next frame draws whatever it holds.</summary>
    public void Forget() => _hasDrawn = false;
}
