namespace Engine;

public static class TaskExtensions
{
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
        Log.Exception(e.InnerExceptions.Count == 1 ? e.InnerException! : e);
    }
}
