namespace Engine;

/// <summary>
/// A handle on a class of the phone's Java runtime. Off the phone there is no Java runtime: static reads
/// yield no object, which callers treat like a bridge that answered nothing.
/// </summary>
public sealed class JavaClass : IDisposable
{
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>Counts calls into the bridge, so callers' caching can be observed.</summary>
    public static int BridgeCalls { get; private set; }

    /// <summary>Reads a static field holding a Java object; null on a platform without the bridge.</summary>
    public JavaObject? GetStaticObject(string fieldName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        BridgeCalls++;
        return StaticFieldReader?.Invoke(ClassName, fieldName);
    }

    /// <summary>What answers static reads; unset on the desktop. A test can stand in for the phone.</summary>
    public static Func<string, string, JavaObject?>? StaticFieldReader { get; set; }

    internal static void Reset()
    {
        BridgeCalls = 0;
        StaticFieldReader = null;
    }

    public void Dispose() { }
}
