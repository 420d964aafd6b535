/*
 * Runs the command named by the first argument and turns its outcome into the exit code: 0 for
 * success or requested help, 1 for a failure caught in Main, 2 for a missing or unknown command.
 * Building runs to its end, while serving stays pending until shutdown is requested. Both signal
 * bad input by throwing, and Main reports the expected exception types on standard error.
 */
using System.Globalization;

namespace PackTool;

/// <summary>Builds packages ("build") and serves a package server tree for development ("serve").</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(BuildOptions.Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            switch (args[0])
            {
                case "build":
                {
                    var options = BuildOptions.Parse(args[1..], Environment.GetEnvironmentVariable);
                    var result = PackageBuild.Run(options);
                    Console.WriteLine($"Built {result.Manifest.Package} version {result.Manifest.Version}: {result.Manifest.Files.Count} files, {result.Bundles.Values.Sum()} bytes.");
                    return 0;
                }
                case "serve":
                    return await ServeAsync(args[1..]);
                default:
                    Console.Error.WriteLine($"Unknown command {args[0]}.");
                    Console.Error.WriteLine(BuildOptions.Usage);
                    return 2;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or InvalidDataException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or FormatException)
        {
            Console.Error.WriteLine("PackTool: " + e.Message);
            return 1;
        }
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        string? root = null;
        int port = 8080;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so a value is not read again as an option: with "--root
            // site --port 9000", i goes 0 to 1 here, then the loop steps to 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--root": root = Next(); break;
                case "--port": port = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException($"Unknown option {a}.");
            }
        }
        if (root is null) throw new ArgumentException("serve needs --root DIR.");
        // Returns once the server listens, so the address printed next holds the port really
        // bound, even for port 0; leaving the method stops the server.
        await using var server = await StaticServer.StartAsync(root, port, line => Console.WriteLine(line));
        Console.WriteLine($"Serving {Path.GetFullPath(root)} at {server.BaseAddress} (Ctrl+C stops).");
        await server.WaitForShutdownAsync();
        return 0;
    }
}
