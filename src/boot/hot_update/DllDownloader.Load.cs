using System.Collections.Concurrent;
using System.Reflection;
using Tickroom.Engine;

namespace Tickroom.Boot;

public sealed partial class DllDownloader
{
    public const string mainDllName = "Runtime";
    public const string dllExtension = ".dll.bytes";

    private const string EntryType = "Assets.Scripts.PreloaderGameMain";
    private const string EntryMethod = "InitInstance";

    private static readonly string[] Dependencies = ["VEVaviZuda.Morvic.dll.bytes"];

    private static readonly string[] MetadataFiles =
        BuildSettings.MetadataFileNames.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// What the resolve hook has said of modules missing or bad since the last load. The runtime asks again whenever
    /// code needs one, which may be every frame, and each line is logged once: a module found missing and then bad
    /// gets both.
    /// </summary>
    private static readonly ConcurrentDictionary<string, bool> _reportedModules = new();

    /// <summary>The module files as the last load found them.</summary>
    private static volatile FileInfo[] _loadedFiles = [];

    private static ModuleLoader Modules => GameEngine.Current.Modules;

    /// <summary>
    /// Loads the modules and gives the game its SDK bridge. A failure is logged, and the boot goes on without a game.
    /// </summary>
    public void LoadDll()
    {
        ShowLoading();
        LoadDll(() => Folder.Files.Survey(dllExtension));
    }

    /// <summary>
    /// As <see cref="LoadDll()"/>, with the files hashed on a worker thread: every start hashes them all, and a large
    /// module would hold up the window for as long.
    /// </summary>
    private async Task LoadDllAsync()
    {
        ShowLoading();
        Task<FileInfo[]> survey = Task.Run(() => Folder.Files.Survey(dllExtension));
        await Task.WhenAny(survey);
        LoadDll(survey.GetAwaiter().GetResult);
    }

    private void ShowLoading()
    {
        loader.ShowStatus("loadInfo.loadingApp", "Loading App ...");
        loader.loadStep = Loader.LoadStepEnum.LoadApp;
    }

    /// <param name="survey">The module files as they are now; what it throws is a failed load.</param>
    private void LoadDll(Func<FileInfo[]> survey)
    {
        Modules.Resolving -= OnAssemblyResolve;
        Modules.Resolving += OnAssemblyResolve;
        _reportedModules.Clear();
        try
        {
            ForgetModulesIfChanged(survey());
            PreloadDependencies();
            StartGame($"{dllDirectory}/{mainDllName}{dllExtension}");
            LoadMetadataForAOTAssembly();
        }
        catch (Exception e)
        {
            Logger.WriteLog($"[Error]: Failed to load {mainDllName}: {Logger.Quote(e.Message)}");
        }

        DllLoaded = true;
        Logger.WriteLog("[Hotupdate] dll loaded, start addressable check");
    }

    public static void PreloadDependencies() => OfferEach(Dependencies, (name, image) =>
        Logger.WriteLog(
            $"Preloaded dependency DLL: {name} (Assembly: {Logger.Quote(Modules.Load(image).GetName().Name)})"));

    public static void LoadMetadataForAOTAssembly() => OfferEach(MetadataFiles, (name, image) =>
        Logger.WriteLog($"LoadMetadataForAOTAssembly:{name}. ret:{Modules.LoadSupplementaryMetadata(image)}"));

    /// <summary>Finds a module that another asks for: a loaded one, else the file of its name. Any thread.</summary>
    public static Assembly? OnAssemblyResolve(object? sender, ResolveEventArgs args)
    {
        string? name = new AssemblyName(args.Name).Name;
        if (Modules.Loaded.FirstOrDefault(module => module.GetName().Name == name) is { } loaded)
        {
            Logger.WriteLog($"OnAssemblyResolve: Already loaded assembly: {Logger.Quote(name)}");
            return loaded;
        }

        string path = dllDirectory + name + dllExtension;

        // A retry, or a second copy of the app, may have replaced the file with another set's while the game runs.
        if (Folder.Files.Read(name + dllExtension) is not { } image || !_loadedFiles.Any(file => file.Matches(image)))
        {
            ReportOnce($"[Error]: Dll not found: {Logger.Quote(path)}");
            return null;
        }

        try
        {
            Assembly module = Modules.Load(image);
            Logger.WriteLog($"OnAssemblyResolve: loaded assembly: {Logger.Quote(module.GetName().Name)}");
            return module;
        }
        catch (BadImageFormatException)
        {
            ReportOnce($"[Error]: OnAssemblyResolve Failed to load assembly: {Logger.Quote(path)}");
            return null;
        }
    }

    private static void ReportOnce(string line)
    {
        if (_reportedModules.TryAdd(line, true))
        {
            Logger.WriteLog(line);
        }
    }

    /// <summary>After a retry, unchanged modules are reused: the framework's registries hold their types.</summary>
    private static void ForgetModulesIfChanged(FileInfo[] files)
    {
        if (!files.SequenceEqual(_loadedFiles))
        {
            Modules.StartNewSet();
            _loadedFiles = files;
        }
    }

    private void StartGame(string path)
    {
        Type type = Modules.Load(File.ReadAllBytes(path)).GetType(EntryType)
            ?? throw MissingEntry($"PreloaderGameMain not found in {path}");
        MethodInfo entry = type.GetMethod(EntryMethod)
            ?? throw MissingEntry($"InitInstance method not found in {path}");
        if (entry.CreateDelegate<Func<IGameMain?>>()() is not { } game)
        {
            Logger.WriteLog("[Error]: Failed to init game main");
            return;
        }

        game.InitSDK(loader.SDK);
        Logger.WriteLog($"GameMain SDK initialized: {loader.SDK.SDKName}");
    }

    private static EntryPointNotFoundException MissingEntry(string reason)
    {
        Logger.WriteLog($"[Error]: {reason}");
        return new EntryPointNotFoundException(reason);
    }

    /// <summary>Hands over each of the files that the game can do without; a bad one costs only a warning.</summary>
    private static void OfferEach(string[] names, Action<string, byte[]> load)
    {
        foreach (string name in names)
        {
            try
            {
                if (Folder.Files.Read(name) is { } image)
                {
                    load(name, image);
                }
                else
                {
                    Logger.WriteLog($"[Warning]: Dependency DLL not found: {dllDirectory}{name}");
                }
            }
            catch (Exception e)
            {
                Logger.WriteLog($"[Warning]: Failed to preload {name}: {Logger.Quote(e.Message)}");
            }
        }
    }
}
