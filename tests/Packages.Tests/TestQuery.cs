namespace Packages.Tests;

/// <summary>A built-in file query that answers from a fixed set of file names, or fails like a broken list would.</summary>
public sealed class TestQuery(IEnumerable<string> builtin, bool fail = false) : IBuiltinFileQuery
{
    private readonly HashSet<string> _builtin = new(builtin, StringComparer.Ordinal);

    public List<(string Package, string File, string Crc)> Asked { get; } = new();

    public bool Query(string packageName, string fileName, string fileCRC)
    {
        Asked.Add((packageName, fileName, fileCRC));
        if (fail) throw new ArgumentException("An item with the same key has already been added.");
        return _builtin.Contains(fileName);
    }
}
