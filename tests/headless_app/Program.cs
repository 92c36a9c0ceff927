using Tickroom.App;
using Tickroom.Boot;
using Tickroom.Engine;
using Tickroom.Testing;

// Agrees to any download. Exits with 0 in the main scene, and with 1 at the network-error notice.
using var host = new HeadlessHost(Path.Combine(AppContext.BaseDirectory, "resources"), AppInfo.Detect(args));
EngineLog.Sink = line => Console.WriteLine(line.Message);
BootHooks.Install(host.Engine);
host.Engine.OpenScene("Boot", BootScene.Build);

Loader loader = host.Scene.Find<Loader>()!;
host.StepUntil(
    () =>
    {
        loader.downloadNotiy.ContinueBtn.Click();
        return loader.IsDestroyed || loader.networkErrorNotify.Node.Active;
    },
    delta: 0.1f);
return loader.IsDestroyed ? 0 : 1;
