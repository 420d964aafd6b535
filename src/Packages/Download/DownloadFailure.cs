namespace Packages;

/// <summary>An attempt at a file that failed in a way another attempt may not.</summary>
internal sealed class DownloadFailure(string message) : Exception(message);
