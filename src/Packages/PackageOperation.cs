using System.Runtime.CompilerServices;

namespace Packages;

/// <summary>
/// An asynchronous step of the package manager. It completes once; awaiting it never throws: the outcome is
/// <see cref="Status"/> with <see cref="Error"/>, so callers decide what a failure means to them.
/// </summary>
public class PackageOperation
{
    // Awaiters are posted to the context they captured (on the main thread: the engine's queue, drained
    // once a frame), never run inside the downloader or callback that completes the operation.
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal PackageOperation(OperationStatus initial = OperationStatus.Processing)
    {
        Status = initial;
    }

    public OperationStatus Status { get; private set; }

    /// <summary>What went wrong; the empty text unless the operation failed with a reason.</summary>
    public string Error { get; private set; } = "";

    public bool IsDone => _done.Task.IsCompleted;

    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    internal void Begun() => Status = OperationStatus.Processing;

    internal bool Succeed()
    {
        if (IsDone) return false;
        Status = OperationStatus.Succeeded;
        Error = "";
        _done.TrySetResult();
        return true;
    }

    internal bool Fail(string error)
    {
        if (IsDone) return false;
        Status = OperationStatus.Failed;
        Error = error;
        _done.TrySetResult();
        return true;
    }

    /// <summary>Marks the outcome without completing yet, so callbacks can run before awaiters resume.</summary>
    internal void MarkFailed(string error)
    {
        Status = OperationStatus.Failed;
        Error = error;
    }

    internal void MarkSucceeded() => Status = OperationStatus.Succeeded;

    internal void Complete() => _done.TrySetResult();

    internal static PackageOperation Failed(string error)
    {
        var op = new PackageOperation();
        op.Fail(error);
        return op;
    }

    internal static PackageOperation Succeeded()
    {
        var op = new PackageOperation();
        op.Succeed();
        return op;
    }
}
