using Pegs.Engine;

namespace Pegs.Services;

/// <summary>Persistent key-value store of typed values. Reads never fail: a missing key yields the default.</summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);

    /// <summary>Writes throw <see cref="SettingsWriteException"/> when the store refuses the write.</summary>
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Makes every write so far durable. The host calls it once per frame and at exit.</summary>
    void Flush();
}
