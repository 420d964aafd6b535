using System.Globalization;

namespace Engine;

/// <summary>How the desktop window opens; read from the command line.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Game";

    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Closes the window after this many seconds (scripted runs and end-to-end tests).</summary>
    public double? QuitAfterSeconds { get; set; }

    /// <summary>Screenshots to save: seconds after the first frame, and a PNG path.</summary>
    public List<(double At, string Path)> Screenshots { get; } = new();

    /// <summary>Runs as the development editor (editor-only play modes become available).</summary>
    public bool Editor { get; set; }

    /// <summary>
    /// Reads "--size WxH", "--quit-after S", "--screenshot S:PATH" (repeatable) and "--editor"; other
    /// arguments are left for the app.
    /// </summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--editor":
                    o.Editor = true;
                    break;
                case "--quit-after":
                    o.QuitAfterSeconds = double.Parse(Next(), CultureInfo.InvariantCulture);
                    break;
                case "--size":
                {
                    var parts = Next().Split('x');
                    if (parts.Length != 2) throw new ArgumentException("--size takes WIDTHxHEIGHT, such as 1280x720.");
                    o.Width = int.Parse(parts[0], CultureInfo.InvariantCulture);
                    o.Height = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    int colon = v.IndexOf(':');
                    if (colon <= 0) throw new ArgumentException("--screenshot takes SECONDS:PATH.");
                    o.Screenshots.Add((double.Parse(v[..colon], CultureInfo.InvariantCulture), v[(colon + 1)..]));
                    break;
                }
            }
        }
        return o;
    }
}
