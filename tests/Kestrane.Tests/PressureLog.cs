namespace Kestrane.Tests;

/// <summary>
/// Records the memory-pressure reports made on the current thread while it is open; tests run in
/// parallel, and each sees only its own reports.
/// </summary>
internal sealed class PressureLog : IDisposable
{
    private readonly Action<long>? _previous;

    public PressureLog()
    {
        _previous = MemoryPressureReports.Observer;
        MemoryPressureReports.Observer = Reports.Add;
    }

    // Positive sizes were added, negative ones removed, in the order they were reported.
    public System.Collections.Generic.List<long> Reports { get; } = [];

    public long Net => Reports.Sum();

    public void Clear() => Reports.Clear();

    public void Dispose() => MemoryPressureReports.Observer = _previous;
}
