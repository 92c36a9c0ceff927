using Tickroom.Desktop;
using Tickroom.Engine;
using Tickroom.WindowScene;

// The one argument is a folder with Video.mp4 in it, which also serves as the data folder.
using var window = DesktopWindow.Open("Showcase");
using var engine = new GameEngine(window.Media, args[0], new AppInfo(args[0]));
window.Run(engine, "Showcase", Showcase.Build);
