using System.Diagnostics;
using System.Text;

namespace Launcher.Tests.EndToEnd;

/// <summary>The built launcher, copied to a temp folder so a test can change its built-in resources, run in its window under a virtual X server.</summary>
public sealed class LauncherProcess : IDisposable
{
    public LauncherProcess()
    {
        RepoRoot = FindRepoRoot();
        var built = Path.Combine(RepoRoot, "src", "Launcher", "bin", BuildConfiguration, "net10.0");
        if (!File.Exists(Path.Combine(built, "Launcher.dll")))
            throw new InvalidOperationException($"The launcher is not built at {built}.");
        Root = Directory.CreateTempSubdirectory("launcher-e2e-").FullName;
        AppFolder = Path.Combine(Root, "app");
        CopyFolder(built, AppFolder);
        DataFolder = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
    }

    public string RepoRoot { get; }
    public string Root { get; }
    public string AppFolder { get; }
    public string DataFolder { get; }
    public string Resources => Path.Combine(AppFolder, "Resources");

    /// <summary>The server tree that the launcher's build packed the sample game into.</summary>
    public string BuiltServerTree => Path.Combine(RepoRoot, "out", "server");

    private static string BuildConfiguration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    public sealed record Run(int ExitCode, string Output);

    /// <summary>The launcher started and not waited for: what it has printed so far, and a way to end it as a crash would.</summary>
    public sealed class Running(Process process, StringBuilder output) : IDisposable
    {
        public Process Process { get; } = process;

        public string Output
        {
            get { lock (output) return output.ToString(); }
        }

        /// <summary>Kills the launcher and its virtual display at once, without any chance to clean up.</summary>
        public void Kill()
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }

        public Run WaitForExit(TimeSpan limit)
        {
            if (!Process.WaitForExit(limit))
            {
                Kill();
                throw new TimeoutException("The launcher did not quit in time. It printed:\n" + Output);
            }
            Process.WaitForExit();
            return new Run(Process.ExitCode, Output);
        }

        public void Dispose()
        {
            if (!Process.HasExited) Kill();
            Process.Dispose();
        }
    }

    /// <summary>Starts the launcher with <paramref name="args"/> and returns at once.</summary>
    public Running Begin(params string[] args)
    {
        var output = new StringBuilder();
        var process = new Process { StartInfo = StartInfo(args) };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Running(process, output);
    }

    private ProcessStartInfo StartInfo(string[] args)
    {
        var info = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppFolder,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppFolder, "Launcher.dll") }.Concat(args))
            info.ArgumentList.Add(a);
        info.Environment["LAUNCHER_DATA_DIR"] = DataFolder;
        return info;
    }

    /// <summary>Runs the launcher with <paramref name="args"/> until it quits by itself; gives its exit code and everything it printed.</summary>
    public Run Start(TimeSpan limit, params string[] args)
    {
        var info = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppFolder,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(AppFolder, "Launcher.dll") }.Concat(args))
            info.ArgumentList.Add(a);
        info.Environment["LAUNCHER_DATA_DIR"] = DataFolder;
        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) throw new TimeoutException("The launcher did not quit in time. It printed:\n" + output);
        }
        process.WaitForExit();
        lock (output) return new Run(process.ExitCode, output.ToString());
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Launcher.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    public static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), overwrite: true);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
