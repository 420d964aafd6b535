using Engine;

namespace Packages;

/// <summary>
/// One launcher process at a time owns the per-user data folder: an advisory lock on a file in it, held
/// until the process ends. A second launcher on the same folder waits for the first to end before it
/// reads or writes anything there, so neither deletes or renames the other's files.
/// </summary>
internal static class DataFolderLock
{
    public const string FileName = "Packages.lock";

    private static readonly TimeSpan s_poll = TimeSpan.FromMilliseconds(200);
    private static readonly object s_gate = new();
    private static FileStream? s_held;
    private static string? s_heldPath;

    public static string LockPath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>
    /// Takes the lock unless another process holds it. True also when no lock can be had at all (a folder
    /// that cannot be written): then nothing can be written there either, and each write reports its own failure.
    /// </summary>
    public static bool TryAcquire()
    {
        var path = LockPath;
        lock (s_gate)
        {
            if (s_held is not null && string.Equals(s_heldPath, path, StringComparison.Ordinal)) return true;
            ReleaseLocked();
            try
            {
                if (!Directory.Exists(Application.PersistentDataPath)) Directory.CreateDirectory(Application.PersistentDataPath);
                // FileShare.None takes an exclusive advisory lock (flock) on Unix and a share lock on Windows.
                s_held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
                s_heldPath = path;
                return true;
            }
            catch (IOException e) when (IsHeldElsewhere(e))
            {
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PackageManager.Write(LogLevel.Warning, $"The data folder lock {path} cannot be taken, so it is used without one: {e.Message}");
                return true;
            }
        }
    }

    /// <summary>Completes once this process holds the lock; says in the log that it waits, and when it goes on.</summary>
    public static async Task AcquireAsync(CancellationToken cancel = default)
    {
        if (TryAcquire()) return;
        PackageManager.Write(LogLevel.Warning, $"Another launcher is using the data folder {Application.PersistentDataPath} (it holds {LockPath}); waiting for it to end.");
        while (!TryAcquire()) await Task.Delay(s_poll, cancel).ConfigureAwait(false);
        PackageManager.Write(LogLevel.Info, $"The other launcher has left the data folder {Application.PersistentDataPath}; going on.");
    }

    /// <summary>Lets the folder go, as the end of the process does; for tests.</summary>
    public static void Release()
    {
        lock (s_gate) ReleaseLocked();
    }

    private static void ReleaseLocked()
    {
        s_held?.Dispose();
        s_held = null;
        s_heldPath = null;
    }

    // EWOULDBLOCK from flock on Unix; a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;
}
