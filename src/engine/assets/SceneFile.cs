namespace Tickroom.Engine;

/// <summary>
/// A downloadable scene: its top-level nodes, each with the full type names of its components. The components belong
/// to the loaded modules, and build the rest of the scene when they wake.
/// </summary>
internal sealed record SceneFile(SceneFile.Entry[] Nodes)
{
    public sealed record Entry(string Name, string[] Components);

    public static SceneFile Read(string path) => AssetJson.Read<SceneFile>(File.ReadAllBytes(path), "scene file");

    public void Build(Scene scene, ModuleLoader modules)
    {
        foreach (Entry entry in Nodes)
        {
            Node node = scene.Add(entry.Name);
            foreach (string typeName in entry.Components)
            {
                if (modules.FindType(typeName) is { } type && type.IsSubclassOf(typeof(Component)))
                {
                    node.Add((Component)Activator.CreateInstance(type)!);
                }
                else
                {
                    EngineLog.Error($"No loaded module has the component {typeName}", node);
                }
            }
        }
    }
}
