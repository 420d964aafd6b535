using Engine;

namespace Launcher;

/// <summary>The first screen of a normal start: the splash with the health advice, faded through <see cref="cngContent"/>.</summary>
public class SplashAdvicePanel : AotPanelBase
{
    public CanvasGroup cngContent = null!;

    public override void OnOpen() => Opening = LaunchFlow.Detach(SplashRoutine.Play(this, cngContent));
}
