namespace Engine;

/// <summary>
/// The engine's log: three levels and one global switch. Lines go to standard error and into a bounded
/// in-memory history that the on-screen log viewer shows. Safe to call from any thread.
/// </summary>
public static class Log
{
    /// <summary>Lines kept in memory; older ones drop out first.</summary>
    public const int HistoryCapacity = 512;

    private static readonly object s_gate = new();
    // Ring buffer of the latest lines: _head is the oldest, _count how many are filled.
    private static readonly LogLine[] s_history = new LogLine[HistoryCapacity];
    private static int s_head;
    private static int s_count;
    private static long s_written;
    private static volatile bool s_enabled = true;

    /// <summary>The global switch: when off, lines of every level are dropped.</summary>
    public static bool Enabled
    {
        get => s_enabled;
        set => s_enabled = value;
    }

    /// <summary>Whether lines also go to standard error (the hosts turn it off in benchmarks).</summary>
    public static bool EchoToStandardError { get; set; } = true;

    /// <summary>Raised for every line written, on the writing thread.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>Total lines written since start; the viewer uses it to notice change without copying.</summary>
    public static long WrittenCount => Interlocked.Read(ref s_written);

    public static void Info(object? message) => Write(LogLevel.Info, message);

    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    public static void Error(object? message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e) => Write(LogLevel.Error, e.ToString());

    public static void Write(LogLevel level, object? message)
    {
        if (!s_enabled) return;
        var line = new LogLine(level, message?.ToString() ?? "Null", DateTime.Now);
        lock (s_gate)
        {
            s_history[(s_head + s_count) % HistoryCapacity] = line;
            if (s_count < HistoryCapacity) s_count++;
            else s_head = (s_head + 1) % HistoryCapacity;
            s_written++;
        }
        if (EchoToStandardError)
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[warning] " + line.Text,
                LogLevel.Error => "[error] " + line.Text,
                _ => "[info] " + line.Text,
            });
        LineWritten?.Invoke(line);
    }

    /// <summary>The latest <paramref name="max"/> lines, oldest first.</summary>
    public static LogLine[] Latest(int max = HistoryCapacity)
    {
        lock (s_gate)
        {
            int n = Math.Min(max, s_count);
            var result = new LogLine[n];
            for (int i = 0; i < n; i++)
                result[i] = s_history[(s_head + s_count - n + i) % HistoryCapacity];
            return result;
        }
    }

    /// <summary>Copies the latest lines into <paramref name="buffer"/> without allocating; returns how many.</summary>
    public static int CopyLatest(Span<LogLine> buffer)
    {
        lock (s_gate)
        {
            int n = Math.Min(buffer.Length, s_count);
            for (int i = 0; i < n; i++)
                buffer[i] = s_history[(s_head + s_count - n + i) % HistoryCapacity];
            return n;
        }
    }

    /// <summary>Logging on, echoed to standard error, with an empty history: the log of a new process.</summary>
    internal static void Reset()
    {
        Enabled = true;
        EchoToStandardError = true;
        Clear();
    }

    /// <summary>Forgets the history; a new host starts with an empty log.</summary>
    public static void Clear()
    {
        lock (s_gate)
        {
            s_head = 0;
            s_count = 0;
        }
    }
}
