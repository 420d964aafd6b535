/*
 * Runs the built launcher with a chosen environment or options and checks its exit code and its
 * single line of output. Code 1 stands for a missing display and code 2 for a wrong option, so a
 * caller can tell them apart.
 */
namespace Launcher.Tests.EndToEnd;

/// <summary>The launcher process refusing to start, with one line that says why and what to do.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Trims carriage returns and drops blank lines, so that Assert.Single counts only lines with
    /// text.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData(null, "No display to open the window on: ")]
    [InlineData("", "No display to open the window on: ")]
    // A display number that nothing serves.
    [InlineData(":4711", "No display answers at DISPLAY=:4711: ")]
    public void WithoutADisplayTheLauncherSaysHowToGetOneAndExitsWithOne(string? display, string start)
    {
        // WAYLAND_DISPLAY is null in all rows, which leaves DISPLAY as the only thing that varies.
        var run = LauncherProcess.RunBuilt(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(Lines(run.Output));
        Assert.StartsWith(start, line);
        Assert.Contains("set DISPLAY", line);
        Assert.Contains("xvfb-run", line);
    }

    [Theory]
    [InlineData(new[] { "--play-mode", "2" }, "--play-mode needs --editor")]
    [InlineData(new[] { "--editor", "--play-mode", "9" }, "--play-mode takes 0 to 3")]
    [InlineData(new[] { "--size", "800" }, "--size takes WIDTHxHEIGHT")]
    public void AWrongOptionIsRefusedBeforeAnyWindowOpens(string[] args, string message)
    {
        // Exit code 2 rather than 1 shows that the option was refused, not the display.
        var run = LauncherProcess.RunBuilt(new Dictionary<string, string?>(), args);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(Lines(run.Output));
        Assert.Contains(message, line);
    }
}
