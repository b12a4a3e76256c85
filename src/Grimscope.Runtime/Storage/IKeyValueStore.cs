namespace Grimscope.Runtime.Storage;

/// <summary>
/// The persistent store of integers and strings. Keys are case-sensitive and never deleted. Reading an
/// int key that holds a whole number as text gives that number; any other value of the wrong type gives
/// the caller's default (a file store also says so once and keeps the raw value aside). Every change is
/// durable once the call returns, unless the store has said it cannot save this run.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
}
