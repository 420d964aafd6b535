using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace Launcher.Tests.EndToEnd;

/// <summary>
/// The built launcher, copied to a temp folder so a test can change its built-in resources (or published
/// there), run in its window on the display of <see cref="VirtualDisplay"/>.
/// </summary>
public sealed class LauncherProcess : IDisposable
{
    private VirtualDisplay? _display;

    public LauncherProcess()
        : this(copyBuilt: true)
    {
    }

    private LauncherProcess(bool copyBuilt)
    {
        RepoRoot = FindRepoRoot();
        Root = Directory.CreateTempSubdirectory("launcher-e2e-").FullName;
        AppFolder = Path.Combine(Root, "app");
        if (copyBuilt) CopyFolder(BuiltFolder(RepoRoot), AppFolder);
        DataFolder = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
    }

    /// <summary>The launcher as "dotnet publish" lays it out, published from the tested build into a temp folder.</summary>
    public static LauncherProcess Published()
    {
        var app = new LauncherProcess(copyBuilt: false);
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(app.RepoRoot, "src", "Launcher"), "-c", BuildConfiguration, "--no-build", "-o", app.AppFolder, "-nologo" })
            info.ArgumentList.Add(a);
        var run = RunToEnd(info, TimeSpan.FromMinutes(3));
        if (run.ExitCode != 0) throw new InvalidOperationException("dotnet publish failed:\n" + run.Output);
        return app;
    }

    /// <summary>Runs the built launcher in place, without a display of ours, with the environment changed as given (null removes a variable).</summary>
    public static Run RunBuilt(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(BuiltFolder(FindRepoRoot()), "Launcher.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["LAUNCHER_DATA_DIR"] = Directory.CreateTempSubdirectory("launcher-cli-").FullName;
        foreach (var (name, value) in environment)
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        try
        {
            return RunToEnd(info, TimeSpan.FromSeconds(60));
        }
        finally
        {
            Directory.Delete(info.Environment["LAUNCHER_DATA_DIR"]!, recursive: true);
        }
    }

    private static string BuiltFolder(string repoRoot)
    {
        var built = Path.Combine(repoRoot, "src", "Launcher", "bin", BuildConfiguration, "net10.0");
        if (!File.Exists(Path.Combine(built, "Launcher.dll")))
            throw new InvalidOperationException($"The launcher is not built at {built}.");
        return built;
    }

    public string RepoRoot { get; }
    public string Root { get; }
    public string AppFolder { get; }
    public string DataFolder { get; }
    public string Resources => Path.Combine(AppFolder, "Resources");

    /// <summary>
    /// Turns this copy into a thin app in host mode against <paramref name="serverBaseUrl"/>, with the log on:
    /// no built-in package files, so every file of the package comes from the server.
    /// </summary>
    public void MakeThinHostApp(string serverBaseUrl)
    {
        PointAt(serverBaseUrl, playMode: 2);
        Directory.Delete(Path.Combine(Resources, "PackageFiles"), recursive: true);
        File.Delete(Path.Combine(Resources, "BuildinFileManifest.json"));
    }

    /// <summary>
    /// Points this copy's configuration at <paramref name="serverBaseUrl"/> with the log on, in
    /// <paramref name="playMode"/> or, when null, the shipped one.
    /// </summary>
    public void PointAt(string serverBaseUrl, int? playMode = null)
    {
        var configPath = Path.Combine(Resources, "AppConfig.json");
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        if (playMode is int mode) config["EPlayMode"] = mode;
        config["SvrResIp"] = serverBaseUrl;
        config["DebugLog"] = true;
        File.WriteAllText(configPath, config.ToJsonString());
    }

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

        /// <summary>Kills the launcher at once, without any chance to clean up.</summary>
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
        _display ??= VirtualDisplay.Open();
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = AppFolder,
        };
        info.ArgumentList.Add(Path.Combine(AppFolder, "Launcher.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["LAUNCHER_DATA_DIR"] = DataFolder;
        info.Environment["DISPLAY"] = _display.Name;
        return info;
    }

    /// <summary>Runs the launcher with <paramref name="args"/> until it quits by itself; gives its exit code and everything it printed.</summary>
    public Run Start(TimeSpan limit, params string[] args) => RunToEnd(StartInfo(args), limit);

    private static Run RunToEnd(ProcessStartInfo info, TimeSpan limit)
    {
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
            lock (output) throw new TimeoutException($"{info.FileName} did not quit in time. It printed:\n" + output);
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
        _display?.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
