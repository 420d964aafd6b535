using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Scene-object templates in the built-in resources: JSON files (resource path + ".json") that describe an
/// object tree, loaded once per engine and then instantiated by cloning.
/// </summary>
/// <remarks>
/// A file holds one object: <c>name</c>, <c>active</c> (default true), either <c>rect</c> (a rect transform
/// with its values) or <c>transform</c> (a plain one), <c>components</c> (each with <c>type</c>, the class
/// name, and the values of its public settable properties or stored fields) and <c>children</c>. A member whose
/// type is a scene object, transform or component holds a path inside the same file ("" or "." for the root,
/// "Window/Title" for a descendant) and points at that object or its component of the member's type; in a
/// clone it points into the clone. Vectors are arrays ([x, y]), colours "#RRGGBB" or "#RRGGBBAA", enums names.
///
/// A loaded template sits in limbo: under an inactive holder in a scene that is never loaded, so it is not
/// found by <see cref="SceneObject.Find"/>, survives scene loads, and none of its components is ever created
/// or called. Only its clones come alive.
/// </remarks>
public static class SceneTemplates
{
    /// <summary>One world's loaded templates.</summary>
    internal sealed class Store
    {
        public readonly Dictionary<string, SceneObject> Loaded = new(StringComparer.Ordinal);
        public readonly Scene Limbo = new("Templates");
        public SceneObject? Holder;
    }

    // A reference member waiting for the whole tree, so it can point at objects that come later in the file.
    // A class, so its list runs on the runtime's shared precompiled code instead of being compiled at the
    // first template load.
    private sealed record PendingReference(object Target, MemberInfo Member, Type Type, string? Path, string Where);

    private static readonly ConcurrentDictionary<string, Type> s_componentTypes = new(StringComparer.Ordinal);

    // Made when a value first needs the serializer: the values templates hold almost always are read
    // without it (see TryReadPlain), so the first template of a start does not wait for these.
    private static class ValueJson
    {
        internal static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            Converters = { new Vector2Converter(), new Vector3Converter(), new RgbaConverter(), new JsonStringEnumConverter() },
        };
    }

    private static readonly JsonDocumentOptions s_fileOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The template at <paramref name="resourcePath"/>, loaded on first use; null when there is no such file.
    /// A malformed file fails with an error naming the file and the member.
    /// </summary>
    public static SceneObject? Load(string resourcePath)
    {
        var store = World.Current.Templates;
        if (store.Loaded.TryGetValue(resourcePath, out var loaded) && loaded.IsAlive) return loaded;
        var file = BuiltinResources.FilePath(resourcePath, ".json");
        if (file is null || !File.Exists(file)) return null;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(file), s_fileOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Template {file} is not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            var template = Build(doc.RootElement, HolderOf(store), file);
            store.Loaded[resourcePath] = template;
            return template;
        }
    }

    /// <summary>Whether <paramref name="obj"/> belongs to a loaded template rather than to a live scene.</summary>
    public static bool IsTemplate(SceneObject obj) =>
        obj.Scene == World.Current.Templates.Limbo;

    private static Transform HolderOf(Store store)
    {
        if (EngineObject.Alive(store.Holder)) return store.Holder!.Transform;
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        holder.Scene?.RemoveRoot(holder);
        store.Limbo.AddRoot(holder);
        store.Holder = holder;
        return holder.Transform;
    }

    private static SceneObject Build(JsonElement rootElement, Transform holder, string file)
    {
        var references = new List<PendingReference>();
        SceneObject? root = null;
        try
        {
            root = BuildObject(rootElement, holder, file, "", references, r => root = r);
            foreach (var r in references) Resolve(root, r, file);
            return root;
        }
        catch
        {
            if (root is not null) EngineObject.DestroyImmediate(root);
            throw;
        }
    }

    private static SceneObject BuildObject(JsonElement e, Transform parent, string file, string path,
        List<PendingReference> references, Action<SceneObject>? made)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad(file, path, "an object must be a JSON object");
        string name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "Object";
        bool hasRect = e.TryGetProperty("rect", out var rect);
        bool hasTransform = e.TryGetProperty("transform", out var plain);
        if (hasRect && hasTransform) throw Bad(file, path, "give either \"rect\" or \"transform\", not both");

        var obj = new SceneObject(name, hasRect ? new RectTransform() : new Transform());
        // Parented before anything else: under the inactive holder nothing it carries is ever created.
        obj.Transform.SetParent(parent, false);
        made?.Invoke(obj);
        string where = path.Length == 0 ? name : path;

        foreach (var member in e.EnumerateObject())
        {
            switch (member.Name)
            {
                case "name" or "rect" or "transform" or "components" or "children":
                    break;
                case "active":
                    if (member.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw Bad(file, where, "\"active\" must be true or false");
                    obj.SetActive(member.Value.GetBoolean());
                    break;
                default:
                    throw Bad(file, where, $"unknown member \"{member.Name}\"");
            }
        }

        if (hasRect) ApplyMembers(obj.Transform, rect, file, where + " rect", references);
        if (hasTransform) ApplyMembers(obj.Transform, plain, file, where + " transform", references);

        if (e.TryGetProperty("components", out var components))
        {
            foreach (var c in components.EnumerateArray())
            {
                if (!c.TryGetProperty("type", out var typeName) || typeName.GetString() is not { Length: > 0 } tn)
                    throw Bad(file, where, "a component needs a \"type\"");
                var type = ResolveComponentType(tn) ?? throw Bad(file, where, $"no component class named \"{tn}\"");
                var component = obj.AddComponent(type);
                ApplyMembers(component, c, file, where + " " + tn, references);
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                string childName = child.TryGetProperty("name", out var cn) ? cn.GetString() ?? "" : "Object";
                BuildObject(child, obj.Transform, file, path.Length == 0 ? childName : path + "/" + childName, references, null);
            }
        }
        return obj;
    }

    private static void ApplyMembers(object target, JsonElement members, string file, string where, List<PendingReference> references)
    {
        if (members.ValueKind != JsonValueKind.Object) throw Bad(file, where, "values must be a JSON object");
        var type = target.GetType();
        foreach (var m in members.EnumerateObject())
        {
            if (m.Name == "type" && target is not Transform) continue;
            MemberInfo member;
            Type memberType;
            var property = type.GetProperty(m.Name, BindingFlags.Public | BindingFlags.Instance);
            if (property is { SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0)
            {
                member = property;
                memberType = property.PropertyType;
            }
            else if (ComponentFields.Find(type, m.Name) is { } field)
            {
                member = field;
                memberType = field.FieldType;
            }
            else throw Bad(file, where, $"{type.Name} has no settable member \"{m.Name}\"");

            if (typeof(EngineObject).IsAssignableFrom(memberType))
            {
                if (m.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw Bad(file, where, $"\"{m.Name}\" must be a path inside the template");
                references.Add(new PendingReference(target, member, memberType, m.Value.GetString(), where + "." + m.Name));
                continue;
            }

            object? value;
            try
            {
                if (!TryReadPlain(m.Value, memberType, out value)) value = m.Value.Deserialize(memberType, ValueJson.Options);
            }
            catch (Exception e) when (e is JsonException or FormatException or NotSupportedException or InvalidOperationException)
            {
                throw Bad(file, where, $"\"{m.Name}\" is not a valid {memberType.Name}: {e.Message}", e);
            }
            Set(target, member, value);
        }
    }

    /// <summary>
    /// The values that templates hold almost always, read straight off the element: the first panel of a
    /// start would otherwise wait for the serializer's reflection to warm up. Anything unusual, or anything
    /// that does not read cleanly, goes the serializer's way, with its errors.
    /// </summary>
    private static bool TryReadPlain(JsonElement e, Type type, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number when type == typeof(float) && e.TryGetSingle(out float f) && float.IsFinite(f):
                value = f;
                return true;
            case JsonValueKind.Number when type == typeof(int) && e.TryGetInt32(out int i):
                value = i;
                return true;
            case JsonValueKind.Number when type == typeof(double) && e.TryGetDouble(out double d):
                value = d;
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = e.GetBoolean();
                return true;
            case JsonValueKind.String when type == typeof(string):
                value = e.GetString();
                return true;
            case JsonValueKind.String when type.IsEnum:
            {
                var name = e.GetString()!;
                if (name.Length == 0 || !char.IsLetter(name[0]) || name.Contains(',')) return false;
                if (!Enum.TryParse(type, name, ignoreCase: false, out var parsed) || !Enum.IsDefined(type, parsed)) return false;
                value = parsed;
                return true;
            }
            case JsonValueKind.String when type == typeof(RgbaColor):
                value = RgbaColor.Parse(e.GetString()!);
                return true;
            case JsonValueKind.Array when type == typeof(Vector2) && e.GetArrayLength() == 2
                                           && Number(e[0], out float x) && Number(e[1], out float y):
                value = new Vector2(x, y);
                return true;
            case JsonValueKind.Array when type == typeof(Vector3) && e.GetArrayLength() == 3
                                           && Number(e[0], out float x) && Number(e[1], out float y) && Number(e[2], out float z):
                value = new Vector3(x, y, z);
                return true;
            default:
                return false;
        }

        static bool Number(JsonElement n, out float f)
        {
            f = 0;
            return n.ValueKind == JsonValueKind.Number && n.TryGetSingle(out f) && float.IsFinite(f);
        }
    }

    private static void Resolve(SceneObject root, PendingReference r, string file)
    {
        object? value = null;
        if (r.Path is not null)
        {
            var found = r.Path is "" or "." ? root.Transform : root.Transform.Find(r.Path);
            if (found is null) throw Bad(file, r.Where, $"no object at \"{r.Path}\"");
            var obj = found.Owner;
            if (r.Type.IsAssignableFrom(typeof(SceneObject))) value = obj;
            else if (r.Type.IsInstanceOfType(obj.Transform)) value = obj.Transform;
            else value = obj.GetComponent(r.Type);
            if (value is null) throw Bad(file, r.Where, $"\"{r.Path}\" carries no {r.Type.Name}");
        }
        Set(r.Target, r.Member, value);
    }

    private static void Set(object target, MemberInfo member, object? value)
    {
        if (member is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)member).SetValue(target, value);
    }

    /// <summary>A component class by full or simple name, among the engine and the assemblies built on it.</summary>
    private static Type? ResolveComponentType(string name)
    {
        if (s_componentTypes.TryGetValue(name, out var known)) return known;
        var engine = typeof(Component).Assembly;
        Type? found = null;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            if (assembly != engine && !Array.Exists(assembly.GetReferencedAssemblies(), a => a.Name == engine.GetName().Name)) continue;
            foreach (var t in LoadableTypes(assembly))
            {
                if (t.IsAbstract || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) continue;
                if (t.FullName == name)
                {
                    s_componentTypes[name] = t;
                    return t;
                }
                if (t.Name != name) continue;
                if (found is not null && found != t)
                    throw new InvalidDataException($"The component name \"{name}\" is ambiguous ({found.FullName}, {t.FullName}); use the full name.");
                found = t;
            }
        }
        if (found is not null) s_componentTypes[name] = found;
        return found;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(static t => t is not null)!;
        }
    }

    private static InvalidDataException Bad(string file, string where, string what, Exception? inner = null) =>
        new($"Template {file}: {where}: {what}.", inner);

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader, options);
            if (v is not { Length: 2 }) throw new JsonException("expected [x, y]");
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y }, options);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader, options);
            if (v is not { Length: 3 }) throw new JsonException("expected [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.X, value.Y, value.Z }, options);
    }

    private sealed class RgbaConverter : JsonConverter<RgbaColor>
    {
        public override RgbaColor Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.String ? RgbaColor.Parse(reader.GetString()!) : throw new JsonException("expected \"#RRGGBB\" or \"#RRGGBBAA\"");

        public override void Write(Utf8JsonWriter writer, RgbaColor value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
    }
}
