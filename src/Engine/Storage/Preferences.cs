using System.Text.Json;

namespace Engine;

/// <summary>
/// Persistent string preferences of the app in one file of the per-user folder. Every change is written
/// through at once and atomically (a temporary file renamed over the old one), so a crash never leaves a
/// half-written store; a store that cannot be read counts as empty, with a warning.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    private static Dictionary<string, string>? _values;
    private static string? _loadedFrom;

    private static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    /// <summary>Drops the in-memory copy so the next read loads the store again (a new host, another folder).</summary>
    public static void Reload() => _values = null;

    private static Dictionary<string, string> Values
    {
        get
        {
            if (_values is null || _loadedFrom != FilePath) Load();
            return _values!;
        }
    }

    private static void Load()
    {
        _loadedFrom = FilePath;
        _values = new Dictionary<string, string>();
        if (!File.Exists(_loadedFrom)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_loadedFrom));
            if (read is not null) _values = read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Preferences at {_loadedFrom} could not be read and count as empty: {e.Message}");
        }
    }

    private static void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(_values));
        File.Move(temp, path, overwrite: true);
    }
}
