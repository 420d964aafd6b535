using Engine;

namespace Launcher;

/// <summary>
/// What both splash panels do: fade their content in over 1 s, hold it 1 s, fade it out over 1 s, then
/// open the update panel and close themselves.
/// </summary>
internal static class SplashRoutine
{
    public const float FadeSeconds = 1f;
    public const float HoldSeconds = 1f;

    public static async Task Play(AotPanelBase panel, CanvasGroup group)
    {
        // A template without its canvas group fails here, leaving the splash as it is.
        group.Alpha = 0f;

        var sequence = Animations.Sequence()
            .Append(group.Fade(1f, FadeSeconds))
            .AppendInterval(HoldSeconds)
            .Append(group.Fade(0f, FadeSeconds));
        await sequence;

        await MainThread.Switch();
        AotUIManager.Instance.Open<UpdatePanel>();
        panel.Close();
    }
}
