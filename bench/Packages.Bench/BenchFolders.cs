using Engine;

namespace Packages.Bench;

/// <summary>Where the benchmarks put their files: PACKAGES_BENCH_DIR, else beside the app's own data folder, so they meet the disk the app writes to.</summary>
internal static class BenchFolders
{
    public static string Parent()
    {
        var chosen = Environment.GetEnvironmentVariable("PACKAGES_BENCH_DIR");
        if (string.IsNullOrEmpty(chosen)) chosen = Path.GetDirectoryName(Path.GetFullPath(Application.PersistentDataPath)) ?? Path.GetTempPath();
        return Directory.CreateDirectory(chosen).FullName;
    }

    public static string Create(string prefix) =>
        Directory.CreateDirectory(Path.Combine(Parent(), prefix + Guid.NewGuid().ToString("N"))).FullName;
}
