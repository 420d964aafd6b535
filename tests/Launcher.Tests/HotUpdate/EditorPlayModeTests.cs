/*
 * Checks how command-line arguments choose the play mode: a named mode wins over --editor in
 * either order, and a number or a lower-case name is accepted.
 */
using Launcher;

namespace Launcher.Tests.HotUpdate;

// Touches no process state: runs beside the engine's tests.
[Collection(nameof(EditorPlayModeTests))]
public class EditorPlayModeTests
{
    [Theory]
    [InlineData(new[] { "--editor" }, PlayMode.EditorSimulate)]
    [InlineData(new[] { "--editor", "--play-mode", "2" }, PlayMode.Host)]
    [InlineData(new[] { "--play-mode", "offline", "--editor" }, PlayMode.Offline)]
    [InlineData(new[] { "--play-mode", "Web" }, PlayMode.Web)]
    public void TheEditorSimulatesUnlessAnotherModeIsNamed(string[] args, PlayMode mode) =>
        Assert.Equal(mode, EditorPlayMode.Parse(args));

    /// <summary>
    /// Enum parsing by itself would take numbers without a mode and comma lists, so 4, -1 and
    /// Host,Web need a check of their own.
    /// </summary>
    [Theory]
    [InlineData("4")]
    [InlineData("-1")]
    [InlineData("Host,Web")]
    [InlineData("fast")]
    public void AModeOutsideTheFourIsRefused(string value) =>
        Assert.Throws<ArgumentException>(() => EditorPlayMode.Parse(new[] { "--play-mode", value }));

    /// <summary>
    /// The option stands last, so there is no argument to read after it.
    /// </summary>
    [Fact]
    public void TheOptionNeedsAValue() =>
        Assert.Throws<ArgumentException>(() => EditorPlayMode.Parse(new[] { "--editor", "--play-mode" }));
}
