namespace Packages;

/// <summary>Told on the main thread whenever the finished file count or the downloaded bytes change.</summary>
public delegate void DownloadProgressHandler(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes);
