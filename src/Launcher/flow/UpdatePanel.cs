using System.Globalization;
using System.Numerics;
using Engine;
using Packages;

namespace Launcher;

/// <summary>
/// The update screen between the splash and the game. Off the server road (editor simulation, offline) it
/// starts the game at once; on it, it checks the client version against the server, keeps the sandbox
/// marker, brings the package version and manifest up to date, downloads what is missing and then starts the
/// game. Every failure the user must see is a one-button dialog whose OK tries again. The panel stays open
/// after the hand-over, for the game to retitle and close.
/// </summary>
public class UpdatePanel : AotPanelBase
{
    public const string Warning = "警告";
    public const string LoadingText = "加载游戏资源";
    public const string CheckingText = "获取版本";
    public const string DownloadingFormat = "下载最新资源{0}/{1}";
    public const string VersionFailedText = "获取资源版本失败，请检查网络";
    public const string ClientTooOldText = "客户端版本过低，请重新下载";
    public const string ManifestFailedText = "更新资源清单失败，请检查网络";
    public const string DownloadFailedText = "下载文件失败，是否重新下载";
    public const string VersionFilePath = PackageServerLayout.ClientVersionFile;
    public const string InstallerFolder = PackageServerLayout.InstallerFolder;
    public const string MarkerFileName = " Finish.txt";
    public const int RequestTimeoutSeconds = 60;
    public const int ParallelDownloads = 10;
    public const int DownloadRetries = 3;
    public const float FillSeconds = 6f;
    // One decimal number with white space around it; a longer answer is no version file.
    public const int VersionFileMaxBytes = 256;

    public TextLabel txtContent = null!;
    public Image imgProgress = null!;
    #pragma warning disable IDE1006 // the launcher's documented member names are kept as they are
    private AssetPackage package = null!;
    private string packageVersion = "";
    private PackageDownloader? downloader;
    private FloatAnimation? tween;
    #pragma warning restore IDE1006

    public override void OnOpen() => Opening = LaunchFlow.Detach(Open());

    private async Task Open()
    {
        var config = AppSettings.AppConfig;
        if ((uint)EditorPlayMode.Effective(config) < 2)
        {
            txtContent.Text = LoadingText;
            await StartGame();
            return;
        }

        txtContent.Text = CheckingText;
        SetProgressTween(true);
        package = PackageManager.GetPackage(config.PackageName);

        string text = await AotHttpManager.Instance.GetRequest(config.SvrResIp + VersionFilePath, null, VersionFileMaxBytes);
        // A page that is not a number (a captive portal answering with success) is no version file either.
        // A number past 32 bits is still a version number: compared whole, a large one is above any client.
        if (text.Length == 0 || !BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var remoteVersion))
        {
            StopTween();
            AotDialogManager.Instance.ShowDialogOne(Warning, VersionFailedText, RetryOpen);
            return;
        }
        if (remoteVersion > config.AppVersion)
        {
            StopTween();
            AotDialogManager.Instance.ShowDialogOne(Warning, ClientTooOldText, DownloadApk);
            return;
        }

        string verdir = PackageManager.SandboxRoot + "/" + config.PackageName;
        string ver = verdir + "/" + MarkerFileName;
        try
        {
            if (File.Exists(ver))
            {
                string first = File.ReadAllText(ver).Split('|')[0];
                // A marker that does not start with a number (cut short by a crash) belongs to no known client.
                if (!TryParseInt(first, out int markedVersion) || markedVersion != config.AppVersion)
                {
                    File.Delete(ver);
                    CreateVerSionSandbox(verdir, ver);
                }
            }
            else
            {
                CreateVerSionSandbox(verdir, ver);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A sandbox that cannot be written (read-only, full, a file in the way) is this step's failure:
            // its dialog, and the cause in the log for whoever can mend it.
            StopTween();
            AotDialogManager.Instance.ShowDialogOne(Warning, VersionFailedText, RetryOpen);
            Log.Error($"The sandbox {verdir} could not be written: {e.Message}");
            return;
        }

        await UpdatePackageVersion();
    }

    private void CreateVerSionSandbox(string verdir, string ver)
    {
        var config = AppSettings.AppConfig;
        package.ClearSandbox();
        if (!Directory.Exists(verdir)) Directory.CreateDirectory(verdir);
        // Written aside and moved into place, so a crash never leaves a half-written marker behind.
        string temp = ver + ".tmp";
        File.WriteAllText(temp, string.Format(CultureInfo.InvariantCulture, "{0}|{1}", config.AppVersion, config.ResVersion));
        File.Move(temp, ver, overwrite: true);
    }

    private async Task UpdatePackageVersion()
    {
        var request = package.RequestLatestVersion(appendTimeStamp: true, timeoutSeconds: RequestTimeoutSeconds);
        await request;
        if (request.Status != OperationStatus.Succeeded)
        {
            StopTween();
            AotDialogManager.Instance.ShowDialogOne(Warning, VersionFailedText, RetryUpdatePackageVersion);
            Log.Error(request.Error);
            return;
        }
        packageVersion = request.PackageVersion;
        Log.Info("Updated package Version : " + packageVersion);
        Log.Error("包体版本" + package.PackageVersion);
        Log.Error("远程版本" + packageVersion);
        await UpdatePackageManifest();
    }

    private async Task UpdatePackageManifest()
    {
        var update = package.UpdateManifest(packageVersion, saveVersion: true, timeoutSeconds: RequestTimeoutSeconds);
        await update;
        if (update.Status != OperationStatus.Succeeded)
        {
            StopTween();
            AotDialogManager.Instance.ShowDialogOne(Warning, ManifestFailedText, RetryUpdatePackageManifest);
            Log.Error(update.Error);
            return;
        }
        await CreateDownloader();
    }

    public async Task CreateDownloader()
    {
        var created = package.CreateDownloader(ParallelDownloads, DownloadRetries, RequestTimeoutSeconds);
        downloader = created;
        StopTween();
        if (created.TotalDownloadCount == 0)
        {
            await StartGame();
            return;
        }
        created.ErrorCallback = OnDownloadErrorFunction;
        created.ProgressCallback = OnDownloadProgressUpdateFunction;
        await Download();
    }

    public async Task Download()
    {
        var current = downloader!;
        current.Begin();
        await current;
        if (current.Status != OperationStatus.Succeeded) return;
        await package.DeleteUnlistedCacheFiles();
        await StartGame();
    }

    private void OnDownloadErrorFunction(string fileName, string error) =>
        AotDialogManager.Instance.ShowDialogOne(Warning, DownloadFailedText, RetryDownload);

    private void OnDownloadProgressUpdateFunction(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        txtContent.Text = string.Format(CultureInfo.InvariantCulture, DownloadingFormat, currentDownloadCount, totalDownloadCount);
        // Nothing to count in bytes means nothing is left to wait for: show the bar full, not undefined.
        imgProgress.FillAmount = totalDownloadBytes == 0 ? 1f : (float)currentDownloadBytes / (float)totalDownloadBytes;
    }

    public void SetTitle(string tilte) => txtContent.Text = tilte;

    public void SetProgressTween(bool isProgrss)
    {
        StopTween();
        if (!isProgrss) return;
        imgProgress.FillAmount = 0f;
        tween = imgProgress.Fill(1f, FillSeconds);
    }

    private async Task StartGame()
    {
        imgProgress.FillAmount = 1f;
        if ((uint)EditorPlayMode.Effective(AppSettings.AppConfig) >= 2)
        {
            // The files the hand-off loads are checked against the manifest first: one that was damaged on
            // the device is deleted, and the download dialog fetches it again before any of its code runs.
            var check = package.CheckAssetFiles(HandOffLocations());
            await check;
            if (check.Status != OperationStatus.Succeeded)
            {
                AotDialogManager.Instance.ShowDialogOne(Warning, DownloadFailedText, RetryDownload);
                Log.Error(check.Error);
                return;
            }
        }
        await LaunchFlow.HandOver();
    }

    private static IEnumerable<string> HandOffLocations()
    {
        foreach (var name in AppSettings.AppConfig.AotDll) yield return HotUpdateManager.DllFolder + name + ".bytes";
        yield return HotUpdateManager.FrameWorkLocation;
        yield return HotUpdateManager.HotfixLocation;
    }

    private void StopTween() => tween?.Stop(complete: true);

    private void RetryOpen() => OnOpen();

    private void DownloadApk()
    {
        var config = AppSettings.AppConfig;
        Application.OpenUrl(config.SvrResIp + InstallerFolder + config.DownloadApkName);
        OnOpen();
    }

    private void RetryUpdatePackageVersion() => LaunchFlow.Detach(Retry(UpdatePackageVersion));

    private void RetryUpdatePackageManifest() => LaunchFlow.Detach(Retry(UpdatePackageManifest));

    private void RetryDownload() => LaunchFlow.Detach(RetryDownloadAsync());

    private async Task Retry(Func<Task> step)
    {
        SetProgressTween(true);
        await step();
    }

    private async Task RetryDownloadAsync()
    {
        downloader?.Cancel();
        await CreateDownloader();
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
