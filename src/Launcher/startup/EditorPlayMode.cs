using System.Globalization;

namespace Launcher;

/// <summary>
/// The play mode chosen for a run of the development editor, in place of the shipped configuration's. Only
/// the editor chooses one: a built app always runs the mode of its "AppConfig".
/// </summary>
public static class EditorPlayMode
{
    public const string Option = "--play-mode";

    /// <summary>The mode that the start-up uses instead of the configured one; null keeps the configured one.</summary>
    public static PlayMode? Selected { get; set; }

    /// <summary>
    /// The mode this run works in: the editor's choice when it made one, else the configuration's. The
    /// configuration itself stays as loaded, so the hot-update code reads what the app shipped with.
    /// </summary>
    public static PlayMode Effective(AppConfig config) => Selected ?? config.EPlayMode;

    /// <summary>
    /// The editor's mode from "--play-mode N" (0 to 3, or a mode's name); editor simulation when the option
    /// is absent, as an editor run works from the source tree.
    /// </summary>
    public static PlayMode Parse(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != Option) continue;
            if (i + 1 >= args.Length) throw new ArgumentException($"{Option} needs a value.");
            var value = args[i + 1];
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                if (Enum.IsDefined((PlayMode)number)) return (PlayMode)number;
            }
            else
            {
                foreach (var mode in Enum.GetValues<PlayMode>())
                    if (string.Equals(mode.ToString(), value, StringComparison.OrdinalIgnoreCase)) return mode;
            }
            throw new ArgumentException($"{Option} takes 0 to 3 or a play mode's name, not \"{value}\".");
        }
        return PlayMode.EditorSimulate;
    }
}
