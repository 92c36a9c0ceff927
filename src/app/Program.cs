/*
 * Settles the data folder first, so that an unusable one ends the process with code 1 before a
 * window opens, then runs the boot scene until the window is done.
 */
using Tickroom.App;
using Tickroom.Boot;
using Tickroom.Desktop;
using Tickroom.Engine;

AppInfo app;
try
{
    app = AppInfo.Detect(args);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    EngineLog.Error($"Cannot use the data folder (set {AppInfo.DataFolderVariable} to move it): {e.Message}");
    return 1;
}

using var window = DesktopWindow.Open("Tickroom");
using var engine = new GameEngine(window.Media, Path.Combine(AppContext.BaseDirectory, "resources"), app);
BootHooks.Install(engine);
window.Run(engine, "Boot", BootScene.Build);
return 0;
