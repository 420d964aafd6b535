namespace PackTool;

/// <summary>Writes output files only when their bytes change, so a rebuild of unchanged input touches nothing.</summary>
internal static class OutputFiles
{
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length == content.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(content)) return;
        Directory.CreateDirectory(info.DirectoryName!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, content.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[]? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
}
