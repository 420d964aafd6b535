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

    private static Dictionary<string, string>? s_values;
    private static string? s_loadedFrom;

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
    public static void Reload() => s_values = null;

    private static Dictionary<string, string> Values
    {
        get
        {
            if (s_values is null || s_loadedFrom != FilePath) Load();
            return s_values!;
        }
    }

    private static void Load()
    {
        s_loadedFrom = FilePath;
        s_values = new Dictionary<string, string>();
        if (!File.Exists(s_loadedFrom)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(s_loadedFrom));
            if (read is not null) s_values = read;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Preferences at {s_loadedFrom} could not be read and count as empty: {e.Message}");
        }
    }

    private static void Save()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(s_values));
        File.Move(temp, path, overwrite: true);
    }
}
