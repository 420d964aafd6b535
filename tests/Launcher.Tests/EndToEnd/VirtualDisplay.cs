using System.Diagnostics;
using Engine;

namespace Launcher.Tests.EndToEnd;

/// <summary>
/// The display the window tests draw on: the one this process has when it answers, otherwise a virtual X
/// server of their own, which lives as long as this object.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const string MissingMessage =
        "The window tests need a display: set DISPLAY to a running X server, or install the package xvfb (apt-get install xvfb) so they can start a virtual one.";

    private readonly Process? _server;

    private VirtualDisplay(string name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The value of DISPLAY for the launcher.</summary>
    public string Name { get; }

    public static VirtualDisplay Open()
    {
        if (DisplayProbe.MissingDisplay() is null) return new VirtualDisplay(Environment.GetEnvironmentVariable("DISPLAY")!, null);
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(MissingMessage);
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The server picks a free display number and writes it on the descriptor given; it stays up between
        // the launchers that come and go on it instead of resetting when the last one leaves.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        int number = -1;
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb started but named no display.");
        }
        return new VirtualDisplay(":" + number, server);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server is null) return;
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
    }
}
