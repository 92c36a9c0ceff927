using Tickroom.Desktop;
using Tickroom.Engine;
using Tickroom.WindowScene;

// The first argument is a folder with Video.mp4 in it, which also serves as the data folder. The second, if given, is
// how many seconds the scene runs before the window closes by itself: two minutes unless set.
int seconds = 120;
if (args.Length is < 1 or > 2 || (args.Length == 2 && !(int.TryParse(args[1], out seconds) && seconds > 0)))
{
    Console.Error.WriteLine("usage: window_scene DIR [SECONDS]");
    return 2;
}

using var window = DesktopWindow.Open("Showcase");
using var engine = new GameEngine(window.Media, args[0], new AppInfo(args[0]));
window.Run(engine, "Showcase", scene => Showcase.Build(scene, seconds));
return 0;
