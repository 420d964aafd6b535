using System.Runtime.InteropServices;

namespace PackTool;

/// <summary>Writes output files only when their bytes change, so a rebuild of unchanged input touches nothing.</summary>
internal static partial class OutputFiles
{
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length == content.Length && SameBytes(path, content)) return;
        Directory.CreateDirectory(info.DirectoryName!);
        var temp = TempBeside(path);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
                file.Write(content);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public static void WriteText(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[]? ReadIfExists(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Gives <paramref name="path"/> the bytes of <paramref name="source"/>, a file named by its content: an
    /// existing file of the same size is that content already and stays. With <paramref name="link"/>, a hard
    /// link where the file system has them, else a copy (another volume, a file system without links).
    /// </summary>
    public static void Replicate(string source, string path, long length, bool link)
    {
        var existing = new FileInfo(path);
        if (existing.Exists)
        {
            if (existing.Length == length) return;
            File.Delete(path);
        }
        if (link && TryLink(source, path)) return;
        CopyVia(source, path);
    }

    /// <summary>Copies a file of any size, unless the target holds the same bytes already.</summary>
    public static void CopyFile(string source, string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length == new FileInfo(source).Length && SameFiles(source, path)) return;
        Directory.CreateDirectory(info.DirectoryName!);
        CopyVia(source, path);
    }

    // Through a file beside the target, so that a reader never sees a part of it.
    private static void CopyVia(string source, string path)
    {
        var temp = TempBeside(path);
        try
        {
            // File.Copy clones the blocks where the file system can.
            File.Copy(source, temp);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    private static string TempBeside(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");

    private static bool SameBytes(string path, ReadOnlySpan<byte> content)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new byte[Math.Min(1 << 20, Math.Max(1, content.Length))];
        while (!content.IsEmpty)
        {
            int n = file.Read(buffer, 0, Math.Min(buffer.Length, content.Length));
            if (n == 0 || !buffer.AsSpan(0, n).SequenceEqual(content[..n])) return false;
            content = content[n..];
        }
        return file.Read(buffer, 0, 1) == 0;
    }

    private static bool SameFiles(string a, string b)
    {
        using var first = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        using var second = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var x = new byte[1 << 16];
        var y = new byte[1 << 16];
        while (true)
        {
            int n = first.ReadAtLeast(x, x.Length, throwOnEndOfStream: false);
            int m = second.ReadAtLeast(y, y.Length, throwOnEndOfStream: false);
            if (n != m || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, m))) return false;
            if (n < x.Length) return true;
        }
    }

    private static bool TryLink(string source, string path)
    {
        try
        {
            return OperatingSystem.IsWindows() ? CreateHardLinkW(path, source, IntPtr.Zero) : Link(source, path) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string created);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CreateHardLinkW(string created, string existing, IntPtr reserved);
}
