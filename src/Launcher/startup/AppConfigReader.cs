using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

namespace Launcher;

/// <summary>
/// Reads the stored configuration in one forward pass over its JSON: the first thing every start does, so
/// it stays off the serializer's reflection path. It starts from the defaults, overwrites each field that
/// the file holds (exact names, as stored), skips members it does not know, and refuses a value of the wrong
/// type or a text of the wrong form with an error that names the file and the field.
/// </summary>
internal static class AppConfigReader
{
    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    [ModuleInitializer]
    internal static void Register() => BuiltinResources.RegisterLoader<AppConfig>(Load);

    /// <summary>The configuration stored at the resource path, or null when the resources hold none.</summary>
    public static AppConfig? Load(string resourcePath)
    {
        var file = BuiltinResources.FilePath(resourcePath, ".json");
        if (file is null || !File.Exists(file)) return null;
        return Read(File.ReadAllBytes(file), file);
    }

    /// <summary>Reads <paramref name="json"/>; <paramref name="file"/> only names the source in errors.</summary>
    public static AppConfig Read(ReadOnlySpan<byte> json, string file)
    {
        // A byte-order mark is allowed before the text, as editors write one.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        var config = new AppConfig();
        var reader = new Utf8JsonReader(json, s_options);
        string? field = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw Invalid(file, null, "must be one JSON object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                field = reader.GetString()!;
                reader.Read();
                ReadField(ref reader, config, field, file);
                field = null;
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                throw Invalid(file, null, "must be one JSON object and nothing after it");
        }
        catch (JsonException e)
        {
            var where = $"line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}";
            throw Invalid(file, field, $"is not valid JSON at {where}");
        }
        Check(config, file);
        return config;
    }

    private static void ReadField(ref Utf8JsonReader reader, AppConfig config, string field, string file)
    {
        switch (field)
        {
            case nameof(AppConfig.EPlayMode): config.EPlayMode = ReadPlayMode(ref reader, field, file); break;
            case nameof(AppConfig.AppVersion): config.AppVersion = ReadInt(ref reader, field, file); break;
            case nameof(AppConfig.ResVersion): config.ResVersion = ReadInt(ref reader, field, file); break;
            case nameof(AppConfig.ChannelId): config.ChannelId = ReadInt(ref reader, field, file); break;
            case nameof(AppConfig.ChannelVer): config.ChannelVer = ReadInt(ref reader, field, file); break;
            case nameof(AppConfig.SvrResIp): config.SvrResIp = ReadText(ref reader, field, file); break;
            case nameof(AppConfig.DebugLog): config.DebugLog = ReadBool(ref reader, field, file); break;
            case nameof(AppConfig.GameFrameRate): config.GameFrameRate = ReadInt(ref reader, field, file); break;
            case nameof(AppConfig.PackageName): config.PackageName = ReadText(ref reader, field, file); break;
            case nameof(AppConfig.DownloadApkName): config.DownloadApkName = ReadText(ref reader, field, file); break;
            case nameof(AppConfig.ProtoBuffPackageName): config.ProtoBuffPackageName = ReadText(ref reader, field, file); break;
            case nameof(AppConfig.SvrGameIp): config.SvrGameIp = ReadText(ref reader, field, file); break;
            case nameof(AppConfig.SvrGamePort): config.SvrGamePort = ReadInt(ref reader, field, file); break;
            case nameof(AppConfig.hasAppPay): config.hasAppPay = ReadBool(ref reader, field, file); break;
            case nameof(AppConfig.SdkDev): config.SdkDev = ReadBool(ref reader, field, file); break;
            case nameof(AppConfig.HttpUrl): config.HttpUrl = ReadText(ref reader, field, file); break;
            case nameof(AppConfig.AotDll): config.AotDll = ReadTexts(ref reader, field, file); break;
            case nameof(AppConfig.HotfixDll): config.HotfixDll = ReadTexts(ref reader, field, file); break;
            default: reader.Skip(); break;
        }
    }

    private static PlayMode ReadPlayMode(ref Utf8JsonReader reader, string field, string file)
    {
        // A number is kept as it is: a mode outside the four is the resource manager's to refuse.
        if (reader.TokenType == JsonTokenType.Number) return (PlayMode)ReadInt(ref reader, field, file);
        if (reader.TokenType == JsonTokenType.String)
        {
            var name = reader.GetString()!;
            foreach (var mode in Enum.GetValues<PlayMode>())
                if (string.Equals(mode.ToString(), name, StringComparison.OrdinalIgnoreCase)) return mode;
        }
        throw Invalid(file, field, "must be a play mode: 0 to 3, or EditorSimulate, Offline, Host or Web");
    }

    private static int ReadInt(ref Utf8JsonReader reader, string field, string file) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value)
            ? value
            : throw Invalid(file, field, "must be a whole number");

    private static bool ReadBool(ref Utf8JsonReader reader, string field, string file) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Invalid(file, field, "must be true or false"),
    };

    private static string ReadText(ref Utf8JsonReader reader, string field, string file) =>
        reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw Invalid(file, field, "must be a text");

    private static List<string> ReadTexts(ref Utf8JsonReader reader, string field, string file)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw Invalid(file, field, "must be a list of texts");
        var list = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            list.Add(reader.TokenType == JsonTokenType.String ? reader.GetString()! : throw Invalid(file, field, "must be a list of texts"));
        return list;
    }

    /// <summary>
    /// The texts that readers join to others without a separator must have the form they rely on; a wrong
    /// one would otherwise surface much later, as a failed request or a stray folder.
    /// </summary>
    private static void Check(AppConfig config, string file)
    {
        if (!IsServerBase(config.SvrResIp))
            throw Invalid(file, nameof(AppConfig.SvrResIp),
                $"must be a base address with scheme, host and port that ends in \"/\", such as \"http://127.0.0.1:8080/\", not \"{config.SvrResIp}\"");
        if (!IsBareName(config.DownloadApkName))
            throw Invalid(file, nameof(AppConfig.DownloadApkName), $"must be a bare file name, such as \"zq.apk\", not \"{config.DownloadApkName}\"");
        if (!IsBareName(config.PackageName))
            throw Invalid(file, nameof(AppConfig.PackageName), $"must be a bare name that can name a folder, such as \"DefaultPackage\", not \"{config.PackageName}\"");
    }

    private static bool IsServerBase(string text) =>
        text.EndsWith('/')
        && Uri.TryCreate(text, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0 && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment);

    private static bool IsBareName(string text) =>
        text.Length > 0 && text is not ("." or "..") && text.IndexOfAny(['/', '\\', '\0']) < 0 && text.Trim() == text;

    // The field and what is wrong come first: the window shows the start of the line.
    private static InvalidDataException Invalid(string file, string? field, string problem) =>
        new(field is null ? $"The configuration {problem} (in {file})." : $"Configuration field \"{field}\" {problem} (in {file}).");
}
