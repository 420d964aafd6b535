using Engine;
using Launcher;

DesktopOptions options;
PlayMode? editorPlayMode = null;
try
{
    options = DesktopOptions.Parse(args);
    // Only the development editor picks its play mode; a built app runs the one of its configuration.
    if (options.Editor) editorPlayMode = EditorPlayMode.Parse(args);
    else if (Array.IndexOf(args, EditorPlayMode.Option) >= 0)
        throw new ArgumentException($"{EditorPlayMode.Option} needs --editor: outside the editor the play mode is EPlayMode of AppConfig.");
}
catch (Exception e) when (e is ArgumentException or FormatException or IndexOutOfRangeException)
{
    Console.Error.WriteLine("Launcher: " + e.Message);
    return 2;
}

options.Title = "Launcher";
StartUpWarmUp.Begin();
using var host = new DesktopHost(options);
try
{
    host.Run(() =>
    {
        // The host starts from a fresh process state (beside the opening window), so what the command line
        // chose is set once it has started, before the first scene.
        Application.IsEditor = options.Editor;
        EditorPlayMode.Selected = editorPlayMode;
        FirstScene.Load();
    });
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
