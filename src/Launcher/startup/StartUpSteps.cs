namespace Launcher;

/// <summary>
/// The managers' part of the start-up, each awaited in turn: the resource package, then the panel
/// manager, then the branch into the splash screen or, in editor simulation, straight into the game. Either
/// way the road goes on inside the branch's await: the splash's opening awaits the update panel's, which
/// awaits the hand-off.
/// </summary>
internal static class StartUpSteps
{
    internal static Task SetUpResources() => AotResManager.Instance.Init();

    internal static Task SetUpUI() => AotUIManager.Instance.Init();

    internal static async Task Begin(AppConfig config)
    {
        if (EditorPlayMode.Effective(config) == PlayMode.EditorSimulate)
        {
            await LaunchFlow.HandOver();
            return;
        }
        // The splash is made and starts fading within this call; the update flow takes over from it.
        AotUIManager.Instance.Open<SplashAdvicePanel>();
        if (AotUIManager.Instance.GetUI<SplashAdvicePanel>() is { } splash) await splash.Opening;
    }
}
