/*
 * Checks how HotUpdateRuntime loads assemblies from bytes and takes images as metadata
 * supplements, where a refused supplement comes back as a MetadataResult code but a failed load
 * throws. The tests have FixtureCompiler turn small C# sources into images and hand the bytes to a
 * runtime that each test creates for itself, so what one test loads does not count in another. The
 * compiled FrameWork image is shared between them. Hotfix is compiled against FrameWork and the
 * engine, so FrameWork is loaded first.
 */
using System.Reflection;
using Engine;
using HotUpdateFixtures;

namespace Engine.Tests.HotUpdate;

// Touches no process state: runs beside the engine's tests.
[Collection(nameof(HotUpdateRuntimeTests))]
public class HotUpdateRuntimeTests
{
    /// <summary>
    /// Next increments before it returns, so the two calls in Hotfix give 1 + 2 = 3. That sum holds
    /// only while nothing else has called Next on the same loaded copy.
    /// </summary>
    private const string FrameWorkSource = """
        namespace Game;
        public static class Counter
        {
            public static int Value;
            public static int Next() => ++Value;
        }
        """;

    private const string HotfixSource = """
        public static class Entry
        {
            public static int CallFrameWork() => Game.Counter.Next() + Game.Counter.Next();
            public static System.Type EngineLog() => typeof(Engine.Log);
            public static System.Type FrameWorkCounter() => typeof(Game.Counter);
        }
        """;

    /// <summary>
    /// Compiled on first use and then handed out as the same array, so a test must not write into
    /// it.
    /// </summary>
    private static readonly Lazy<byte[]> s_frameWork = new(() => FixtureCompiler.Compile("FrameWork", FrameWorkSource));

    private static byte[] EngineImage() => File.ReadAllBytes(typeof(Log).Assembly.Location);

    [Theory]
    [InlineData("mscorlib.dll")]
    [InlineData("System.Core.dll")]
    [InlineData("System.dll")]
    public void AFrameworkImageIsAcceptedOnceThenAlreadyLoaded(string file)
    {
        var runtime = new HotUpdateRuntime();
        var image = FixtureCompiler.FrameworkImage(file);

        Assert.Equal(MetadataResult.Success, runtime.SupplementMetadata(image, MetadataMode.Superset));
        Assert.Equal(MetadataResult.AlreadyLoaded, runtime.SupplementMetadata(image, MetadataMode.Superset));
    }

    [Fact]
    public void RefusalsComeBackAsCodes()
    {
        var runtime = new HotUpdateRuntime();
        var shipped = FixtureCompiler.FrameworkImage("mscorlib.dll");

        Assert.Equal(MetadataResult.BadImage, runtime.SupplementMetadata(Array.Empty<byte>(), MetadataMode.Superset));
        Assert.Equal(MetadataResult.BadImage, runtime.SupplementMetadata("not an assembly"u8.ToArray(), MetadataMode.Superset));
        // The start of a real image with the rest cut off, so recognising the first bytes is not
        // enough to accept it.
        Assert.Equal(MetadataResult.BadImage, runtime.SupplementMetadata(shipped[..512], MetadataMode.Superset));
        // The image itself is accepted at the end of this test, so the mode alone causes this
        // refusal.
        Assert.Equal(MetadataResult.InvalidMode, runtime.SupplementMetadata(shipped, (MetadataMode)0));
        Assert.Equal(MetadataResult.NotImplemented,
            runtime.SupplementMetadata(FixtureCompiler.CompileModule("Part", "class Part {}"), MetadataMode.Superset));
        Assert.Equal(MetadataResult.NoAheadOfTimeAssembly,
            runtime.SupplementMetadata(FixtureCompiler.Compile("NotShipped", "public class A {}"), MetadataMode.Superset));

        runtime.LoadAssembly(s_frameWork.Value);
        Assert.Equal(MetadataResult.AheadOfTimeAssembliesOnly, runtime.SupplementMetadata(s_frameWork.Value, MetadataMode.Superset));

        // None of the refusals counted as a supplement.
        Assert.Equal(MetadataResult.Success, runtime.SupplementMetadata(shipped, MetadataMode.Superset));
    }

    [Fact]
    public void TheShippedAppAssembliesCountAsCompiledWithTheApp()
    {
        var runtime = new HotUpdateRuntime();

        Assert.Equal(MetadataResult.Success, runtime.SupplementMetadata(EngineImage(), MetadataMode.Superset));
    }

    [Fact]
    public void ALaterAssemblyResolvesAnEarlierOneAndTheAppSOwnTypes()
    {
        var runtime = new HotUpdateRuntime();
        var frameWork = runtime.LoadAssembly(s_frameWork.Value);
        var hotfix = runtime.LoadAssembly(FixtureCompiler.Compile("Hotfix", HotfixSource, s_frameWork.Value, EngineImage()));

        Assert.Equal(3, Call(hotfix, "CallFrameWork"));
        // Identity is compared, not the name: Hotfix must bind to the very FrameWork assembly
        // loaded above, and to the engine already running in this process instead of a second
        // copy.
        Assert.Same(frameWork.GetType("Game.Counter"), Call(hotfix, "FrameWorkCounter"));
        Assert.Same(typeof(Log), Call(hotfix, "EngineLog"));
        Assert.Equal(new[] { frameWork, hotfix }, runtime.Assemblies);
    }

    [Fact]
    public void BytesThatAreNoAssemblyAndASecondCopyFailToLoad()
    {
        var runtime = new HotUpdateRuntime();
        runtime.LoadAssembly(s_frameWork.Value);

        Assert.Throws<BadImageFormatException>(() => runtime.LoadAssembly("MZ nothing"u8.ToArray()));
        Assert.Throws<FileLoadException>(() => runtime.LoadAssembly(s_frameWork.Value));
        // Neither failed load may leave an entry behind.
        Assert.Single(runtime.Assemblies);
    }

    /// <summary>
    /// The target is null because the methods of Entry are static. An exception inside the called
    /// method would arrive wrapped in a TargetInvocationException.
    /// </summary>
    private static object? Call(Assembly assembly, string method) =>
        assembly.GetType("Entry", throwOnError: true)!.GetMethod(method)!.Invoke(null, null);
}
