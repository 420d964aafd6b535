using Launcher;

namespace Launcher.Tests.HotUpdate;

/// <summary>The assets of the resource package that a test gives the launcher, by location.</summary>
internal static class PackageAssets
{
    public static void Put(string location, byte[] bytes) => AotResManager.StubFiles[location] = bytes;

    public static void Clear() => AotResManager.StubFiles.Clear();
}
