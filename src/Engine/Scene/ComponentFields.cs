using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The stored state of a component type: its public instance fields and the non-public ones marked
/// <see cref="StoredAttribute"/>, on the type and its bases. Cloning and template loading both go through it.
/// A public field marked <see cref="NotStoredAttribute"/> is runtime state of the one instance (a cancellation source, say) and
/// is left out, so a clone makes its own instead of sharing the original's.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, Collect);

    /// <summary>Finds a stored field by name, searching the most derived type first.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
            if (f.Name == name) return f;
        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !f.IsDefined(typeof(StoredAttribute))) continue;
                if (f.IsDefined(typeof(NotStoredAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute)))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    internal static void CopyStored(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Of(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            }
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }
}
