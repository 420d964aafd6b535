namespace Packages;

/// <summary>Told once, on the main thread, when a download has failed: the file that failed last and why.</summary>
public delegate void DownloadErrorHandler(string fileName, string error);
