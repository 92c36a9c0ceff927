namespace Tickroom.Engine;

public sealed partial class GameEngine
{
    public AppInfo App { get; }

    /// <summary>Also saved when the engine is disposed.</summary>
    public StoredSettings Settings { get; }

    public AssetStore Assets { get; }

    /// <summary>The downloaded assets as resources: "ui/Logo" is the asset whose key is "ui/Logo.png".</summary>
    public ResourceLibrary Content { get; }

    public ModuleLoader Modules { get; } = new();

    /// <summary>Installed, before the first scene, by a host app that has a Java side.</summary>
    public IJavaHost? Java { get; set; }

    /// <summary>
    /// Opens the scene that the asset catalog lists under the key, downloading its file first if need be. On a failure
    /// the old scene keeps running.
    /// </summary>
    public async Task LoadSceneAsync(string key)
    {
        var description = SceneFile.Read(await Assets.FetchFileAsync(key));
        await LoadSceneAsync(key.Split('/')[^1], scene => description.Build(scene, Modules));
    }
}
