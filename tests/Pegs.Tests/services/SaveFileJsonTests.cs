/*
 * Runs each sample document through two JSON paths, the compiled type information in SaveFileJson
 * and the default reflection serializer, and demands the same outcome. The two theories differ
 * only in their samples and in the compiled type they pass; AssertSameAsReflection does the
 * comparing.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pegs.Tests.Services;

/// <summary>
/// The save files' compiled readers and writers against the reflection serializer that wrote the
/// files players already have: every document reads back to the same values (or fails the same
/// way), and the same values are written as the same bytes.
/// </summary>
public sealed class SaveFileJsonTests
{
    /// <summary>
    /// Covers both ends of the long range, null entries and lists, missing and unknown properties,
    /// names in another case, an escaped key, a wrong root, a number given as text and broken
    /// syntax.
    /// </summary>
    public static TheoryData<string> LeaderboardDocuments => new()
    {
        "{}",
        "{\"bestScore\": [{\"score\": 5, \"timeTicks\": 1}, {\"score\": 3, \"timeTicks\": 2}], \"other\": []}",
        "{\"bestScore\": [{\"score\": 9223372036854775807, \"timeTicks\": -1}, {\"score\": -9223372036854775808}]}",
        "{\"bestScore\": [null, {\"timeTicks\": 4}], \"other\": null}",
        "{\"bestScore\": [{\"Score\": 5, \"TimeTicks\": 1, \"extra\": true}]}",
        "{\"b\\u00e9st\": [{\"score\": 1, \"timeTicks\": 0}]}",
        "null",
        "[]",
        "{\"bestScore\": [{\"score\": \"5\"}]}",
        "{ not json",
    };

    public static TheoryData<string> ChoicesDocuments => new()
    {
        "{}",
        "{\"eventsEnabled\": false, \"consentAnswered\": true, \"ratingPromptTicks\": 638000000000000000}",
        "{\"ratingPromptTicks\": null}",
        "{\"ratingPromptTicks\": -9223372036854775808, \"EventsEnabled\": false}",
        "{\"eventsEnabled\": \"yes\"}",
        "null",
        "{",
    };

    [Theory]
    [MemberData(nameof(LeaderboardDocuments))]
    public void Leaderboard_files_read_and_write_as_the_reflection_serializer_does(string document) =>
        AssertSameAsReflection(document, SaveFileJson.Default.DictionaryStringListLeaderboardEntry);

    [Theory]
    [MemberData(nameof(ChoicesDocuments))]
    public void Stand_in_choices_read_and_write_as_the_reflection_serializer_does(string document) =>
        AssertSameAsReflection(document, SaveFileJson.Default.Data);

    private static void AssertSameAsReflection<T>(string document, JsonTypeInfo<T> compiled)
    {
        var reflection = JsonSerializerOptions.Default;
        T? expected = default, actual = default;
        var expectedError = Record.Exception(() => expected = JsonSerializer.Deserialize<T>(document, reflection));
        var actualError = Record.Exception(() => actual = JsonSerializer.Deserialize(document, compiled));

        // Only the exception types are compared, with null standing for success; the messages may
        // differ.
        Assert.Equal(expectedError?.GetType(), actualError?.GetType());
        if (expectedError != null) return;
        // The document "null" gets here with null values, which are written as "null" again.
        byte[] written = JsonSerializer.SerializeToUtf8Bytes(actual!, compiled);
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(expected!, reflection), written);
        // Compares the two writers on the very same object. Together with the check above, it also
        // shows that both readers gave equal values, without needing equality on T.
        Assert.Equal(written, JsonSerializer.SerializeToUtf8Bytes(actual!, reflection));
    }
}
