using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// The one load context of the hot-update assemblies. A name among them resolves to the loaded one; any
/// other name goes to the context that holds the app, never to a second copy of an app assembly.
/// </summary>
internal sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    private readonly AssemblyLoadContext _app;
    // Replaced whole on each load: the runtime may resolve a name on any thread while the main thread loads.
    private volatile Assembly[] _loaded = Array.Empty<Assembly>();

    public HotUpdateLoadContext(AssemblyLoadContext app)
        : base("HotUpdate", isCollectible: false)
    {
        _app = app;
    }

    public IReadOnlyList<Assembly> Loaded => Array.AsReadOnly(_loaded);

    public Assembly? Find(string name)
    {
        foreach (var assembly in _loaded)
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                return assembly;
        return null;
    }

    public Assembly LoadImage(Stream image)
    {
        var assembly = LoadFromStream(image);
        _loaded = [.. _loaded, assembly];
        return assembly;
    }

    protected override Assembly? Load(AssemblyName name)
    {
        if (name.Name is { } simple && Find(simple) is { } own) return own;
        return _app == Default ? null : _app.LoadFromAssemblyName(name);
    }
}
