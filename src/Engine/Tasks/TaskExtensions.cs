using System.Runtime.CompilerServices;

namespace Engine;

public static class TaskExtensions
{
    // Failures already written to the log. A detached step that another detached chain also awaits (a panel's
    // opening on the launch road, say) fails both with the same exception; the log gets it once.
    private static readonly ConditionalWeakTable<Exception, object> s_reported = new();

    /// <summary>
    /// Detaches an operation that nobody awaits: it runs on, and its failure, if any, goes to the error log
    /// instead of vanishing with the unobserved task.
    /// </summary>
    public static void Forget(this Task task)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) LogFailure(task);
            return;
        }
        task.ContinueWith(static t => LogFailure(t), CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFailure(Task task)
    {
        var e = task.Exception!;
        var failure = e.InnerExceptions.Count == 1 ? e.InnerException! : e;
        if (!s_reported.TryAdd(failure, s_reported)) return;
        Log.Exception(failure);
    }
}
