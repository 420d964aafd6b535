using Engine;
using FrameWork;
using Launcher;
using NativeMemoryHelper = Kestrane.NativeMemoryHelper;
using NativeStack = Kestrane.UnsafeType.Stack<int>;

namespace Hotfix;

/// <summary>The game taking over from the launcher: its texts, its first screen.</summary>
public static class GameStart
{
    public const string PanelName = "HotfixPanel";

    /// <summary>How long the take-over screen stays before the demo scene opens.</summary>
    public const float WelcomeSeconds = 3f;

    public static async Task Run()
    {
        await AotText.Instance.Init();
        var text = AotText.Instance;
        var panel = TextPanel.Show(PanelName,
            text.GetText("hotfix_title"),
            string.Format(text.GetText("hotfix_countdown"), CountDown(3)),
            string.Format(text.GetText("hotfix_version"), AppSettings.AppConfig.AppVersion, AppSettings.AppConfig.ResVersion));
        Log.Info("Hotfix running: " + panel.GetComponentsInChildren<TextLabel>()[0].Text);

        await MainThread.Delay(WelcomeSeconds);
        // The launcher's update screen stays open for the game to close once it has its own.
        AotUIManager.Instance.Close<UpdatePanel>();
        EngineObject.Destroy(panel);
        demo.DemoScene.Load();
        Log.Info("Hotfix opened the demo scene");
    }

    /// <summary>"3 2 1" for 3: the numbers pushed up on a native stack and popped back down.</summary>
    public static unsafe string CountDown(int from)
    {
        var stack = NativeStack.Create();
        try
        {
            for (int i = 1; i <= from; i++) stack->Push(i);
            var popped = new List<string>(stack->Count);
            while (stack->TryPop(out int top)) popped.Add(top.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return string.Join(" ", popped);
        }
        finally
        {
            stack->Dispose();
            NativeMemoryHelper.Free(stack);
            NativeMemoryHelper.RemoveNativeMemoryByte(sizeof(NativeStack));
        }
    }
}
