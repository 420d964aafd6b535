namespace Kestrane;

/// <summary>
/// The host's memory-pressure accounting keeps no per-caller record, so a test could never tell which
/// reports its own code made. Every report passes through here on its way to the accounting, and an
/// observer installed on a thread sees exactly the reports made on that thread.
/// </summary>
internal static class MemoryPressureReports
{
    // The observer of the current thread: receives a positive size for bytes added and a negative size
    // for bytes removed, after the host accounting has accepted the report. Null outside tests.
    [ThreadStatic]
    private static Action<long>? s_observer;

    internal static Action<long>? Observer
    {
        get => s_observer;
        set => s_observer = value;
    }
}
