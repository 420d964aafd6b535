using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Packages;

namespace Launcher;

/// <summary>
/// The text table of the game: one JSON object from the package, key to display text. It also settles the
/// stored language, "Chinese" unless another is stored; one table serves every language.
/// </summary>
public class AotText : AotSingleton<AotText>
{
    public const string LanguageKey = "language";
    public const string DefaultLanguage = "Chinese";
    public const string TableLocation = "Assets/App/Config/Language.json";

    // The whole table is read at once: a key given twice fails Init here, naming the key, instead of every
    // later lookup.
    private static readonly JsonDocumentOptions s_tableOptions = new() { AllowDuplicateProperties = false };

    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private string? language;
    private JsonObject? data;
    #pragma warning restore IDE1006

    /// <summary>Settles the language preference, then loads the table; does not wait for the next frame first.</summary>
    public override async Task Init()
    {
        var stored = Preferences.GetString(LanguageKey, string.Empty);
        if (stored.Length == 0)
        {
            language = DefaultLanguage;
            Preferences.SetString(LanguageKey, DefaultLanguage);
        }
        else
        {
            language = stored;
        }

        var asset = await AotResManager.Instance.LoadAsset<TextAsset>(TableLocation)
                    ?? throw new NullReferenceException($"The package gave no asset for {TableLocation}.");
        data = JsonNode.Parse(asset.Text, documentOptions: s_tableOptions) switch
        {
            JsonObject table => table,
            null => null,
            var other => throw new InvalidCastException($"{TableLocation} holds a JSON {other.GetValueKind()}, not an object."),
        };
    }

    /// <summary>
    /// The text under <paramref name="key"/>: a JSON string as its characters, any other value in JSON form.
    /// There is no fallback: a missing key, or no table, raises <see cref="NullReferenceException"/>.
    /// </summary>
    public string GetText(string key)
    {
        if (data is null || !data.TryGetPropertyValue(key, out var value))
            throw new NullReferenceException($"The text table holds no key \"{key}\".");
        return value?.ToString() ?? "null";
    }

    /// <summary>Forgets the instance, then the table; the asset stays with the resource manager.</summary>
    public override void Dispose()
    {
        base.Dispose();
        language = null;
        data = null;
    }

    /// <summary>The language read by <see cref="Init"/>; no lookup depends on it.</summary>
    internal string? Language => language;
}
