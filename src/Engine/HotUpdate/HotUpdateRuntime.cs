using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// Runs hot-update code inside the app's runtime. Assemblies given as raw bytes load into one context of
/// their own, so a later one resolves an earlier one by name, while every other reference resolves to the
/// app's own copy: the hot-update code and the app share one of each type and its static state.
/// Assemblies cannot be unloaded; a process holds one runtime, <see cref="Current"/>.
/// </summary>
public sealed class HotUpdateRuntime
{
    private static HotUpdateRuntime s_current = new();
    private static HashSet<string>? s_shippedNames;

    private readonly HotUpdateLoadContext _context;
    // Names of the assemblies whose supplementary metadata was accepted; assembly names ignore case.
    private readonly HashSet<string> _supplemented = new(StringComparer.OrdinalIgnoreCase);

    public HotUpdateRuntime()
    {
        var app = AssemblyLoadContext.GetLoadContext(typeof(HotUpdateRuntime).Assembly) ?? AssemblyLoadContext.Default;
        _context = new HotUpdateLoadContext(app);
    }

    /// <summary>The runtime of this process.</summary>
    public static HotUpdateRuntime Current => s_current;

    /// <summary>The hot-update assemblies loaded so far, in load order.</summary>
    public IReadOnlyList<Assembly> Assemblies => _context.Loaded;

    /// <summary>Starts over with a runtime that has loaded nothing, as a new run of the app would.</summary>
    internal static void Restart() => s_current = new HotUpdateRuntime();

    /// <summary>
    /// Gives the runtime the metadata image of an assembly that ships compiled with the app. Refusals come
    /// back as result codes, not errors.
    /// </summary>
    /// <remarks>
    /// This runtime compiles the generic code that hot-update callers need by itself, so an accepted image is
    /// checked and recorded and nothing more; the checks are the ones a caller must be able to rely on.
    /// </remarks>
    public MetadataResult SupplementMetadata(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(mode)) return MetadataResult.InvalidMode;

        var read = ReadAssemblyName(image, out string name);
        if (read != MetadataResult.Success) return read;
        if (_context.Find(name) is not null) return MetadataResult.AheadOfTimeAssembliesOnly;
        if (!ShippedNames().Contains(name)) return MetadataResult.NoAheadOfTimeAssembly;
        return _supplemented.Add(name) ? MetadataResult.Success : MetadataResult.AlreadyLoaded;
    }

    /// <summary>
    /// Loads an assembly from its raw bytes. Bytes that are no assembly fail with
    /// <see cref="BadImageFormatException"/>, a second assembly of a loaded name with <see cref="FileLoadException"/>.
    /// </summary>
    public Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // A second copy would split the code that binds to that name between two sets of types.
        if (ReadAssemblyName(image, out string name) == MetadataResult.Success && _context.Find(name) is not null)
            throw new FileLoadException($"A hot-update assembly named {name} is loaded already.", name);
        using var stream = new MemoryStream(image, writable: false);
        return _context.LoadImage(stream);
    }

    private static MetadataResult ReadAssemblyName(byte[] image, out string name)
    {
        name = string.Empty;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(image));
            if (!pe.HasMetadata) return MetadataResult.BadImage;
            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly) return MetadataResult.NotImplemented;
            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return MetadataResult.Success;
        }
        catch (BadImageFormatException)
        {
            return MetadataResult.BadImage;
        }
    }

    // The assemblies that ship with the app: the runtime's trusted list, which holds the framework and
    // every assembly the app was built with.
    private static HashSet<string> ShippedNames()
    {
        if (s_shippedNames is not null) return s_shippedNames;
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string list)
            foreach (var path in list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
                names.Add(Path.GetFileNameWithoutExtension(path));
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
            if (assembly.GetName().Name is { } loaded) names.Add(loaded);
        return s_shippedNames = names;
    }
}
