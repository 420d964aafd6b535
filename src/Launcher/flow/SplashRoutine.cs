using Engine;

namespace Launcher;

/// <summary>
/// What both splash panels do: fade their content in over 1 s, hold it 1 s, fade it out over 1 s, then
/// open the update panel and close themselves. The routine lives as long as its panel: a splash destroyed
/// during its fade (closed by other code, say) stops its fade and hands over to nothing.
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
        var gone = panel.cancellationTokenSource.Token;
        using (gone.Register(static s => ((Sequence)s!).Stop(), sequence))
            await sequence;

        await MainThread.Switch();
        if (gone.IsCancellationRequested) return;
        AotUIManager.Instance.Open<UpdatePanel>();
        var update = AotUIManager.Instance.GetUI<UpdatePanel>();
        panel.Close();
        // The road goes on in the update panel; this link ends with it.
        if (update is not null) await update.Opening;
    }
}
