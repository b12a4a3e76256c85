namespace Grimscope.Runtime.Storage;

/// <summary>
/// The persistent store of integers and strings. Keys are case-sensitive and never deleted. Reading an
/// int key that holds a string (or the reverse) gives the caller's default. Every change is durable
/// once the call returns.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>
    /// Sets several int keys as one change: a crash leaves either all of them stored or none (a
    /// purchase that moves money and bullets must never land half). Stores without transactions
    /// write them one by one.
    /// </summary>
    void SetInts(ReadOnlySpan<KeyValuePair<string, int>> values)
    {
        foreach (var (key, value) in values) SetInt(key, value);
    }
}
