using Engine;
using Launcher;

var options = DesktopOptions.Parse(args);
options.Title = "Launcher";
using var host = new DesktopHost(options);
Application.IsEditor = options.Editor;
if (options.Editor) EditorPlayMode.Selected = EditorPlayMode.Parse(args);
host.Run(() => FirstScene.Load());
