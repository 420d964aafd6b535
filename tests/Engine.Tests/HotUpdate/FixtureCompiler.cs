using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace HotUpdateFixtures;

/// <summary>
/// Compiles small C# sources into assembly images in memory, referencing everything the test run itself
/// can load, so each test states the hot-update code it needs next to its assertions.
/// </summary>
internal static class FixtureCompiler
{
    private static readonly Lazy<MetadataReference[]> s_platformReferences = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Where(p => p.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray());

    /// <summary>The image of assembly <paramref name="name"/> built from <paramref name="source"/>.</summary>
    public static byte[] Compile(string name, string source, params byte[][] references) =>
        Emit(name, source, OutputKind.DynamicallyLinkedLibrary, references);

    /// <summary>A module image: readable metadata without an assembly.</summary>
    public static byte[] CompileModule(string name, string source) =>
        Emit(name, source, OutputKind.NetModule, Array.Empty<byte[]>());

    /// <summary>The image of an assembly of the running framework, as the build packs it.</summary>
    public static byte[] FrameworkImage(string fileName) =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, fileName));

    private static byte[] Emit(string name, string source, OutputKind kind, byte[][] references)
    {
        var compilation = CSharpCompilation.Create(
            name,
            new[] { CSharpSyntaxTree.ParseText(source) },
            s_platformReferences.Value.Concat(references.Select(r => (MetadataReference)MetadataReference.CreateFromImage(r))),
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException($"Fixture {name} does not compile:{Environment.NewLine}"
                + string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

}
