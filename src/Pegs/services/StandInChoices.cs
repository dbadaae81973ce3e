using System.Text.Json;
using System.Text.Json.Serialization;

using Pegs.Engine;

namespace Pegs.Services;

/// <summary>
/// What the player answered to the stand-in SDK's prompts, kept in <c>sdk-choices.json</c> beside
/// the saves: whether play events are logged, whether the consent banner was answered, and when the
/// rating prompt last showed. A file that cannot be read is logged and left in place until the
/// player answers again, so a hand edit is never lost to a launch.
/// </summary>
public sealed class StandInChoices
{
    public const string FileName = "sdk-choices.json";

    /// <summary>The file holds three short answers; a larger one is not one the game wrote.</summary>
    public const long MaxFileBytes = 64 * 1024;

    private readonly string _path;
    private readonly IErrorLog _log;
    private Data _data;

    public StandInChoices(string dataDirectory, IErrorLog log)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _log = log;
        _data = Load();
    }

    public bool EventsEnabled => _data.EventsEnabled;

    public bool ConsentAnswered => _data.ConsentAnswered;

    /// <summary>Local date-time ticks of the last rating prompt; null when it never showed.</summary>
    public long? RatingPromptTicks => _data.RatingPromptTicks;

    public void AnswerConsent(bool eventsEnabled) =>
        Save(_data with { EventsEnabled = eventsEnabled, ConsentAnswered = true });

    public void RatingPromptShown(long ticks) => Save(_data with { RatingPromptTicks = ticks });

    private Data Load()
    {
        try
        {
            if (SafeFiles.ReadAllText(_path, MaxFileBytes) is not { } text) return new Data();
            return JsonSerializer.Deserialize(text, SaveFileJson.Default.Data) ?? new Data();
        }
        catch (FileTooLargeException ex)
        {
            try
            {
                _log.Error(ex.Message + "; moved to " + SafeFiles.MoveAside(_path) + ", the privacy and rating answers start afresh");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                _log.Error(ex.Message + " and could not be moved aside (" + moveEx.Message + ")");
            }
        }
        catch (JsonException ex)
        {
            _log.Error("Could not read " + _path + " (" + ex.Message + "); the privacy and rating answers start afresh");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Could not read " + _path + ": " + ex.Message);
        }
        return new Data();
    }

    private void Save(Data data)
    {
        _data = data;
        try
        {
            // Written beside and moved over, so a kill never leaves half a file behind.
            SafeFiles.Replace(_path, JsonSerializer.SerializeToUtf8Bytes(data, SaveFileJson.Default.Data));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error("Could not save " + _path + ": " + ex.Message);
        }
    }

    // Settable rather than init-only: the compiled reader gives an init-only property its type's
    // default when a file leaves it out, where the reflection reader that wrote the players' files
    // keeps the initial value (events on).
    internal sealed record Data
    {
        [JsonPropertyName("eventsEnabled")] public bool EventsEnabled { get; set; } = true;
        [JsonPropertyName("consentAnswered")] public bool ConsentAnswered { get; set; }
        [JsonPropertyName("ratingPromptTicks")] public long? RatingPromptTicks { get; set; }
    }
}
