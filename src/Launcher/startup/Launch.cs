using Engine;

namespace Launcher;

/// <summary>
/// The launcher's entry: when the engine creates its object, it runs the start-up sequence, the first link
/// of the launch road (<see cref="LaunchFlow"/>), which nobody awaits and which ends at its first failure
/// (reported in the engine's log).
/// </summary>
public class Launch : Component
{
    public const string ConfigResourcePath = "AppConfig";
    public const string ReporterName = "Reporter";

    protected override void OnCreated() => LaunchFlow.Detach(StartUp());

    private static async Task StartUp()
    {
        Screen.SleepTimeout = Screen.NeverSleep;

        AppSettings.AppConfig = BuiltinResources.Load<AppConfig>(ConfigResourcePath)!;

        var reporter = SceneObject.Find(ReporterName)
                       ?? throw new NullReferenceException($"The scene has no object \"{ReporterName}\".");
        var config = AppSettings.AppConfig
                     ?? throw new NullReferenceException($"The built-in resources hold no \"{ConfigResourcePath}\".");
        reporter.SetActive(config.DebugLog);

        Log.Enabled = config.DebugLog;

        Quality.VSyncCount = 2;
        Application.TargetFrameRate = config.GameFrameRate;

        await StartUpSteps.SetUpResources();
        await StartUpSteps.SetUpUI();
        await StartUpSteps.Begin(config);
    }
}
