using Engine;

/// <summary>
/// The game's entry: the launcher calls <see cref="Start"/> once, after it has loaded FrameWork and Hotfix.
/// It lives outside any namespace because the launcher looks it up by the full name "Launch".
/// </summary>
public static class Launch
{
    public static void Start() => Hotfix.GameStart.Run().Forget();
}
