using Launcher;

namespace Launcher.Tests.Startup;

/// <summary>The configuration that ships with the app, against what the build packed from it.</summary>
public class ShippedConfigurationTests
{
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void ThePackHoldsTheMetadataImageOfEveryAotDllAndNoOther()
    {
        // Read as the app reads it; the build takes the same list out of the same file.
        var file = Path.Combine(RepoRoot(), "src", "Launcher", "Resources", "AppConfig.json");
        var config = AppConfigReader.Read(File.ReadAllBytes(file), file);
        Assert.NotEmpty(config.AotDll);

        var packed = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "SampleGame", "Assets", "App", "Dll"), "*.bytes")
            .Select(f => Path.GetFileName(f)[..^".bytes".Length])
            .Where(name => name is not ("FrameWork.dll" or "Hotfix.dll"))
            .Order(StringComparer.Ordinal);
        Assert.Equal(config.AotDll.Order(StringComparer.Ordinal), packed);
    }
}
