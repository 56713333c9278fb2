namespace Pintaro.Engine;

/// <summary>Where the stored preferences live.</summary>
public interface IPreferenceStore : IDisposable
{
    bool TryGetInt(string key, out int value);
    bool TryGetString(string key, out string value);
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>Writes everything set so far to persistent storage.</summary>
    void Save();
}

/// <summary>A store that forgets everything when the process ends (tests, and the default before the game opens its file).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> values = new();
    public int Saves { get; private set; }
    public bool TryGetInt(string key, out int value)
    {
        if (values.TryGetValue(key, out var v) && v is int i) { value = i; return true; }
        value = 0; return false;
    }
    public bool TryGetString(string key, out string value)
    {
        if (values.TryGetValue(key, out var v) && v is string s) { value = s; return true; }
        value = ""; return false;
    }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => Saves++;
    public void Dispose() { }
}

/// <summary>
/// Integers and strings under string keys that outlive the app. Reading an absent key (or one
/// holding the other type) gives the caller's default.
/// </summary>
public static class StoredPreferences
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGetInt(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Store.TryGetString(key, out var v) ? v : defaultValue;
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>The "write to persistent storage" request: commits everything set so far.</summary>
    public static void Save() => Store.Save();
}
