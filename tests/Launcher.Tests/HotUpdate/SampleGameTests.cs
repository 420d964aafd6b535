/*
 * Packs the sample game's files as they were built, runs the hot-update load on them and checks
 * that the game's panel takes over with its texts.
 */
using Engine;
using Launcher;

namespace Launcher.Tests.HotUpdate;

/// <summary>The launcher's hand-off into the sample game, with the very files the launcher's build packs.</summary>
public class SampleGameTests : PackageScene
{
    private static readonly string s_sampleGame = Path.Combine(AppContext.BaseDirectory, "SampleGame");

    [Fact]
    public void TheSampleTakesOverWithItsTextTableItsPanelAndANativeStack()
    {
        // A package location is the path below the sample folder with forward slashes, whatever
        // separator the platform uses, because locations are compared character by character.
        foreach (var file in Directory.EnumerateFiles(s_sampleGame, "*", SearchOption.AllDirectories))
            Put(Path.GetRelativePath(s_sampleGame, file).Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllBytes(file));
        // The canvases must stand before the load, since the game's panel is looked for beneath
        // BaseCanvas.
        FirstScene.BuildCanvasTree();

        var load = Run(() => HotUpdateManager.Instance.LoadDll());
        // Frames run on until the panel exists, as the end of the load alone does not promise it.
        Rig.Host.RunUntil(() => SceneObject.Find("Canvas/UICanvas/BaseCanvas/HotfixPanel") is not null);

        Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
        Assert.Equal(3, Log.Latest().Count(l => l.Text.StartsWith("Supplementary metadata", StringComparison.Ordinal) && l.Text.EndsWith(": Success", StringComparison.Ordinal)));
        var panel = SceneObject.Find("Canvas/UICanvas/BaseCanvas/HotfixPanel")!;
        Assert.Equal(
            new[] { "热更新代码已接管", "原生栈倒数：3 2 1", "客户端版本 1，资源版本 10001" },
            panel.GetComponentsInChildren<TextLabel>().Select(l => l.Text));
        Assert.Equal(AotText.DefaultLanguage, Preferences.GetString(AotText.LanguageKey));
    }
}
