using Engine;

namespace Packages;

/// <summary>
/// Fetches the files of a manifest that are not on the device, a limited number at a time, each with a
/// number of retries and a time-out on silence. Counts are readable at once. The callbacks run on the thread
/// that called <see cref="Begin"/> (the main thread) through its synchronization context: progress whenever
/// the finished count or the bytes changed, at most once per turn of that thread, and the error callback
/// once, after the download has ended as failed. Awaiters resume after the last progress report. Once a
/// file has failed all its attempts no new file is started; files in flight still finish and are kept.
/// </summary>
public sealed class PackageDownloader : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly ManifestFile[] _files;
    private readonly IRemoteServices? _remote;
    private readonly int _parallelFiles;
    private readonly int _retryCount;
    private readonly TimeSpan _timeout;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _callbackGate = new();
    private readonly Action _report;

    // Shared with the workers.
    private int _nextFile;
    private int _finishedCount;
    private long _downloadedBytes;
    private int _reportQueued;
    private volatile bool _stop;
    private string? _failedFile;
    private string? _failedError;

    // Owned by the callback thread.
    private SynchronizationContext? _context;
    private int _reportedCount = -1;
    private long _reportedBytes = -1;
    private bool _begun;

    internal PackageDownloader(AssetPackage package, ManifestFile[] files, IRemoteServices? remote, int parallelFiles, int retryCount, TimeSpan timeout)
        : base(OperationStatus.None)
    {
        _package = package;
        _files = files;
        _remote = remote;
        _parallelFiles = parallelFiles;
        _retryCount = retryCount;
        _timeout = timeout;
        TotalDownloadBytes = files.Sum(f => f.Size);
        _report = Report;
    }

    public int TotalDownloadCount => _files.Length;

    public long TotalDownloadBytes { get; }

    public int CurrentDownloadCount => Volatile.Read(ref _finishedCount);

    public long CurrentDownloadBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The names of the files this downloader fetches, in the manifest's order.</summary>
    public IReadOnlyList<string> FileNames => _files.Select(f => f.Name).ToArray();

    public DownloadErrorHandler? ErrorCallback { get; set; }

    public DownloadProgressHandler? ProgressCallback { get; set; }

    /// <summary>Starts the download; later calls do nothing. With nothing to fetch it succeeds at once.</summary>
    public void Begin()
    {
        if (_begun || IsDone) return;
        _begun = true;
        Begun();
        if (_files.Length == 0)
        {
            Succeed();
            return;
        }
        _context = SynchronizationContext.Current;
        int workers = Math.Min(_parallelFiles, _files.Length);
        var running = new Task[workers];
        for (int i = 0; i < workers; i++) running[i] = Task.Run(WorkAsync);
        Task.WhenAll(running).ContinueWith(_ => Ended(), TaskScheduler.Default);
    }

    private void Ended()
    {
        _package.Cache.SaveIndexLater();
        if (!_cancel.IsCancellationRequested && _failedFile is null && CurrentDownloadCount == TotalDownloadCount)
        {
            // Done without a failure to tell: the last report is posted, then the awaiters, which the
            // callback thread runs after it in the same turn; a hop through Finish would cost that thread
            // another turn (a frame in the app) before the game can start.
            if (ProgressCallback is not null) OnCallbackThread(_report);
            Succeed();
            return;
        }
        OnCallbackThread(Finish);
    }

    /// <summary>Stops the download; files already finished stay. The download ends as failed, without the error callback.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        _stop = true;
        if (!_begun)
        {
            Fail("The download was cancelled.");
            return;
        }
        _cancel.Cancel();
    }

    private async Task WorkAsync()
    {
        while (!_stop)
        {
            int index = Interlocked.Increment(ref _nextFile) - 1;
            if (index >= _files.Length) return;
            var file = _files[index];
            var error = await FetchWithRetriesAsync(file).ConfigureAwait(false);
            if (error is null)
            {
                Interlocked.Increment(ref _finishedCount);
                QueueReport();
            }
            else if (!_cancel.IsCancellationRequested)
            {
                lock (_callbackGate)
                {
                    _failedFile ??= file.Name;
                    _failedError ??= error;
                }
                _stop = true;
            }
        }
    }

    /// <summary>Null when the file arrived; else the last attempt's error. Attempts alternate between the main and the fallback address.</summary>
    private async Task<string?> FetchWithRetriesAsync(ManifestFile file)
    {
        string error = "";
        for (int attempt = 0; attempt <= _retryCount; attempt++)
        {
            var url = attempt % 2 == 0 ? _remote!.GetRemoteMainURL(file.Name) : _remote!.GetRemoteFallbackURL(file.Name);
            try
            {
                await FileTransfer.FetchAsync(file, url, _package.Cache, _timeout, AddBytes, _cancel.Token).ConfigureAwait(false);
                _package.Arrived(file);
                return null;
            }
            catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
            {
                return "The download was cancelled.";
            }
            catch (Exception e)
            {
                error = e.Message;
                PackageManager.Write(LogLevel.Warning, attempt < _retryCount
                    ? $"Download of {file.Name} failed (attempt {attempt + 1} of {_retryCount + 1}), retrying: {error}"
                    : $"Download of {file.Name} failed after {attempt + 1} attempts: {error}");
            }
        }
        return error;
    }

    private void AddBytes(long delta)
    {
        Interlocked.Add(ref _downloadedBytes, delta);
        QueueReport();
    }

    // Reports coalesce: one is queued at a time and tells the latest counts when it runs.
    private void QueueReport()
    {
        if (ProgressCallback is not null && Interlocked.Exchange(ref _reportQueued, 1) == 0) OnCallbackThread(_report);
    }

    private void Report()
    {
        Volatile.Write(ref _reportQueued, 0);
        int count = CurrentDownloadCount;
        long bytes = CurrentDownloadBytes;
        if (count == _reportedCount && bytes == _reportedBytes) return;
        _reportedCount = count;
        _reportedBytes = bytes;
        ProgressCallback?.Invoke(TotalDownloadCount, count, TotalDownloadBytes, bytes);
    }

    private void Finish()
    {
        Report();
        if (_cancel.IsCancellationRequested || (_failedFile is null && CurrentDownloadCount < TotalDownloadCount))
        {
            // Whoever cancelled asked for the end; there is no failure to tell them about.
            Fail("The download was cancelled.");
        }
        else if (_failedFile is not null)
        {
            // Ended as failed before the callback runs, so whoever awaits sees the failure it reports.
            MarkFailed($"{_failedFile}: {_failedError}");
            try
            {
                ErrorCallback?.Invoke(_failedFile, _failedError ?? "");
            }
            finally
            {
                Complete();
            }
        }
        else
        {
            Succeed();
        }
    }

    private void OnCallbackThread(Action action)
    {
        if (_context is not null)
        {
            _context.Post(static s => ((Action)s!)(), action);
            return;
        }
        // Begun off any main thread (tools, benchmarks): callbacks run on a worker, one at a time.
        lock (_callbackGate) action();
    }
}
