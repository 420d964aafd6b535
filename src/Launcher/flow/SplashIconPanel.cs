using Engine;

namespace Launcher;

/// <summary>A splash with the game's icon, for the hot-update code to open; faded through <see cref="cngBG"/>.</summary>
public class SplashIconPanel : AotPanelBase
{
    public CanvasGroup cngBG = null!;

    public override void OnOpen() => Opening = LaunchFlow.Detach(SplashRoutine.Play(this, cngBG));
}
