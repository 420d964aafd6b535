using Engine;

namespace Launcher;

/// <summary>
/// The launcher's one configuration, stored in the built-in resources under "AppConfig". The constructor
/// sets the defaults; loading overwrites each field that the stored asset holds.
/// </summary>
public class AppConfig : DataAsset
{
    public PlayMode EPlayMode;
    public int AppVersion;
    public int ResVersion;
    public int ChannelId;
    public int ChannelVer;
    public string SvrResIp;
    public bool DebugLog;
    public int GameFrameRate;
    public string PackageName;
    public string DownloadApkName;
    public string ProtoBuffPackageName;
    public string SvrGameIp;
    public int SvrGamePort;
    public bool hasAppPay;
    public bool SdkDev;
    public string HttpUrl;
    public List<string> AotDll;
    public List<string> HotfixDll;

    public AppConfig()
    {
        AppVersion = 1;
        ResVersion = 10001;
        ChannelId = 1;
        ChannelVer = 1;
        // Its readers append paths directly, so it must end in "/".
        SvrResIp = "http://127.0.0.1:8080/";
        DebugLog = true;
        GameFrameRate = 30;
        PackageName = "DefaultPackage";
        DownloadApkName = "zq.apk";
        ProtoBuffPackageName = "com.quorvel.protocol.";
        SvrGameIp = "localhost";
        SvrGamePort = 8443;
        SdkDev = true;
        HttpUrl = "";
        AotDll = new List<string> { "mscorlib.dll", "System.Core.dll", "System.dll" };
        HotfixDll = new List<string> { "FrameWork.dll", "Hotfix.dll" };
    }
}
