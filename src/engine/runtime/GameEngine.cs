using System.Numerics;

namespace Tickroom.Engine;

/// <summary>
/// Runs one scene at a time. It knows no window and no clock: a host calls <see cref="Step"/> once a frame, and the
/// thread that does so is the main thread. A process has one engine at a time.
/// </summary>
public sealed partial class GameEngine : IDisposable
{
    private static GameEngine? _current;

    private readonly MainThreadQueue _mainThread = new();
    private readonly FrameCallbacks _callbacks = new();
    private readonly DrawOrder _drawOrder = new();
    private bool _firstSceneOpened;

    /// <param name="resourceFolder">Where the files that ship with the application lie.</param>
    public GameEngine(IMediaBackend media, string resourceFolder, AppInfo app)
    {
        if (Interlocked.CompareExchange(ref _current, this, null) is not null)
        {
            throw new InvalidOperationException("An engine is already running in this process");
        }

        Media = media;
        Resources = new ResourceLibrary(resourceFolder, media);
        Input = new InputState(this);
        App = app;
        Settings = new StoredSettings(Path.Combine(app.DataFolder, "settings.json"));
        Assets = new AssetStore(app.DataFolder);
        Content = new ResourceLibrary(Assets.FindFile, media);
        Scene = new Scene(this, "");
        Scene.Open();

        // An error that an engine before this one kept failing with is news to this one.
        EngineLog.ForgetCaughtErrors();
    }

    /// <summary>Start-up hook: runs before anything of the first scene is created.</summary>
    public event Action? BeforeFirstScene;

    /// <summary>Start-up hook: runs when the first scene's components have woken and before they start.</summary>
    public event Action? AfterFirstScene;

    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running");

    public FrameTime Time { get; } = new();

    public Display Screen { get; } = new();

    public InputState Input { get; }

    public IMediaBackend Media { get; }

    public ResourceLibrary Resources { get; }

    /// <summary>The open scene; an empty one until the first is opened.</summary>
    public Scene Scene { get; private set; }

    /// <summary>Set by a tool that hosts scenes to edit them; false in the running game.</summary>
    public bool IsEditing { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Runs one frame: awaits resume; input is delivered; then come the components' start, frame, routine, resize
    /// and late-frame callbacks, each kind for the whole scene before the next.
    /// </summary>
    /// <param name="delta">Real seconds since the last frame.</param>
    public void Step(float delta)
    {
        using var scope = _mainThread.Enter();
        Time.Advance(delta);
        _mainThread.Drain();
        Input.Deliver();
        _callbacks.Run(this);
    }

    /// <summary>Draws the scene as the last step left it.</summary>
    public void Draw(IPainter painter) => _drawOrder.Draw(Scene, painter);

    /// <summary>The frontmost piece of UI that catches the pointer at a screen pixel.</summary>
    public Visual? PointerTargetAt(Vector2 pixel) => _drawOrder.PointerTargetAt(Scene, pixel);

    /// <summary>Awaited from any thread, resumes on the main thread before the next frame's callbacks.</summary>
    public FrameAwaiter NextFrame() => new(this);

    /// <summary>From any thread: runs the work on the main thread before the next frame's callbacks.</summary>
    public void Post(Action work) => _mainThread.Post(work);

    /// <summary>
    /// For the host, between frames: runs the work now, so that its awaits resume on the main thread.
    /// </summary>
    public void Invoke(Action work)
    {
        using var scope = _mainThread.Enter();
        work();
    }

    /// <summary>
    /// Replaces the open scene, all but its kept nodes, at once. The new scene is built first, asleep, so its
    /// components can be wired to each other in any order, and a builder that throws leaves the old scene running.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called by a component of a scene that is being closed.</exception>
    public void OpenScene(string name, Action<Scene> build)
    {
        if (Scene.IsClosing)
        {
            throw new InvalidOperationException($"{name} cannot be opened while {Scene.Name} is being closed");
        }

        using var scope = _mainThread.Enter();
        bool first = !_firstSceneOpened;
        _firstSceneOpened = true;
        if (first)
        {
            EngineLog.GuardEach(BeforeFirstScene, static hook => hook());
        }

        var next = new Scene(this, name);
        try
        {
            build(next);
        }
        catch
        {
            next.Close(successor: null);
            throw;
        }

        Scene.Close(next);
        Scene = next;
        EngineLog.ForgetCaughtErrors();
        next.Open();
        if (first)
        {
            EngineLog.GuardEach(AfterFirstScene, static hook => hook());
        }
    }

    /// <summary>As <see cref="OpenScene"/>, but after the current frame has been finished and drawn.</summary>
    public async Task LoadSceneAsync(string name, Action<Scene> build)
    {
        await NextFrame();
        OpenScene(name, build);
    }

    /// <summary>Destroys every node, the kept ones too. Awaits that are still pending never resume.</summary>
    public void Dispose()
    {
        Invoke(() => Scene.Close(successor: null));
        Settings.Save();
        Interlocked.CompareExchange(ref _current, null, this);
    }
}
