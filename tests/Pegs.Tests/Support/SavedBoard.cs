using Pegs.Storage;
using Pegs.Tests.Desktop;

namespace Pegs.Tests.Support;

using Pegs.Engine;
using Pegs.Services;

/// <summary>
/// A game saved for the next launch: each peg's rings (saving values, bottom first), the rings the
/// queue deals first, the discard peg's rings and the level progress. A window test writes the same
/// save into the engine's store, to find where things are, and into a data folder for the real window.
/// </summary>
public sealed record SavedBoard(int[][] Pegs, string? Queue = null, int[]? Discard = null, long? Progress = null)
{
    public void WriteTo(ISettingsStore store)
    {
        if (Queue != null) store.SetString(SettingsKeys.TorusPreSequence, Queue);
        for (int i = 0; i < Pegs.Length; i++) store.SetString(SettingsKeys.TorusKey(i), FullBoard.Encode(Pegs[i]));
        if (Discard != null) store.SetString(SettingsKeys.TorusDiscard, FullBoard.Encode(Discard));
        if (Progress is { } progress)
        {
            store.SetInt(SettingsKeys.Progress + StoredValues.LowBitsSuffix, StoredValues.LowHalf(progress));
            store.SetInt(SettingsKeys.Progress + StoredValues.HighBitsSuffix, StoredValues.HighHalf(progress));
        }
    }

    /// <summary>The game launched in the engine on this save, in a window of this size, past its first frame.</summary>
    public TestGame Start(int width, int height) => TestGame.Start(h =>
    {
        h.Platform.Screen.Width = width;
        h.Platform.Screen.Height = height;
        WriteTo(h.Store);
    });

    /// <summary>
    /// Writes the save into <paramref name="root"/>/data for the real program and returns that
    /// folder; a returning player has answered the privacy card, unless told otherwise.
    /// </summary>
    public string WriteData(string root, bool consentAnswered = true)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        using (var store = SqliteSettingsStore.Open(data, new RecordingErrorLog()))
        {
            WriteTo(store);
            store.Flush();
        }
        if (consentAnswered) DesktopProcess.AnswerConsent(data);
        return data;
    }
}
