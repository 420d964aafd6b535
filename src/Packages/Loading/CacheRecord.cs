using System.Runtime.InteropServices;

namespace Packages;

/// <summary>
/// The names and sizes of the files in a cache folder. A file with the usual name (its SHA-256 text and
/// ".bundle") is kept under its digest, so that asking for each file of a manifest of a million files makes
/// no text and follows no pointer; other names are kept as they are. Not thread-safe: its cache locks it.
/// </summary>
internal sealed class CacheRecord
{
    private readonly Dictionary<Sha256Digest, long> _usual;
    private readonly Dictionary<string, long> _other = new(StringComparer.Ordinal);

    public CacheRecord(int capacity = 0) => _usual = new Dictionary<Sha256Digest, long>(capacity, DigestComparer.Instance);

    public int Count => _usual.Count + _other.Count;

    public bool TryGetSize(ManifestFile file, out long size) =>
        file.HasUsualName ? _usual.TryGetValue(file.Digest, out size) : _other.TryGetValue(file.Name, out size);

    public void Set(string name, long size)
    {
        if (ManifestFile.TryParseUsualName(name, out var digest)) _usual[digest] = size;
        else _other[name] = size;
    }

    public void Set(in Sha256Digest digest, long size) => _usual[digest] = size;

    public void Remove(string name)
    {
        if (ManifestFile.TryParseUsualName(name, out var digest)) _usual.Remove(digest);
        else _other.Remove(name);
    }

    public string[] Names()
    {
        var names = new string[Count];
        int i = 0;
        foreach (var digest in _usual.Keys) names[i++] = ManifestFile.UsualName(digest);
        foreach (var name in _other.Keys) names[i++] = name;
        return names;
    }

    /// <summary>The names of the files <paramref name="manifest"/> does not list; files of the usual name are looked up by their digest.</summary>
    public string[] NamesNotIn(PackageManifest manifest)
    {
        var names = new List<string>();
        foreach (var digest in _usual.Keys)
            if (!manifest.ListsUsualName(digest)) names.Add(ManifestFile.UsualName(digest));
        foreach (var name in _other.Keys)
            if (!manifest.Lists(name)) names.Add(name);
        return names.ToArray();
    }

    public IEnumerable<KeyValuePair<Sha256Digest, long>> Usual => _usual;

    public IEnumerable<KeyValuePair<string, long>> Other => _other;

    public CacheRecord Copy()
    {
        var copy = new CacheRecord(_usual.Count);
        foreach (var (digest, size) in _usual) copy._usual[digest] = size;
        foreach (var (name, size) in _other) copy._other[name] = size;
        return copy;
    }

    private sealed class DigestComparer : IEqualityComparer<Sha256Digest>
    {
        public static readonly DigestComparer Instance = new();

        public bool Equals(Sha256Digest x, Sha256Digest y) => Sha256Digest.Same(x, y);

        public int GetHashCode(Sha256Digest digest) => ManifestFile.HashOfDigest(digest);
    }
}
