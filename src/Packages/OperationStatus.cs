namespace Packages;

public enum OperationStatus
{
    /// <summary>Not begun yet (a downloader before <see cref="PackageDownloader.Begin"/>).</summary>
    None,
    Processing,
    Succeeded,
    Failed,
}
