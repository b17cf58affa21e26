namespace Vantor;

/// <summary>
/// The world: objects, scenes, time, routines and the frame loop. One engine is current at a time; tests and the
/// window host run frames through <see cref="RunFrame"/>, which always follows the same order:
/// 1 time (then web requests and the host's messages hand over what arrived), 2 fixed steps, 3 starts, 4 update, 5 routines then delayed calls, 6 late update, 7 render then the GUI pass,
/// 8 end-of-frame routines, 9 deferred destroys then scene loads.
/// Rendering comes after late update so cameras see final positions; destroys wait until after rendering so nothing
/// disappears half-way through a frame.
/// </summary>
public sealed class Engine
{
    private static readonly object StartGate = new();
    private static Engine? _current;

    private readonly HandlerList _afterFixedUpdate = new();
    private readonly HandlerList _afterUpdate = new();
    private readonly HandlerList _beforeRender = new();
    private readonly HandlerList _guiPass = new();
    private readonly HandlerList _frameEnded = new();
    private readonly Dictionary<Type, object> _subsystems = new();
    private PreferenceStore? _preferences;
    private Profiling.ProfilerState? _profiler;
    private bool _inFrame;
    private Action? _quitting;

    // The thread that runs frames; until the first frame, the thread that made the engine.
    private volatile int _mainThreadId = Environment.CurrentManagedThreadId;

    private Engine(EngineSettings settings)
    {
        Settings = settings;
        Platform = settings.Platform;
        TargetFrameRate = settings.TargetFrameRate;
        Folders = new EngineFolders(settings);
        Time = new TimeState(settings.Clock);
        Behaviours = new BehaviourLists();
        Routines = new RoutineScheduler(Time);
        Invokes = new InvokeScheduler(Time);
        Destroyer = new Destroyer(Time);
        Scenes = new SceneSystem();
        Scenes.Register(SceneManager.EmptySceneName, "{\"name\": \"Empty\", \"objects\": []}");
    }

    /// <summary>The current engine; one with default settings is started on first use when none was.</summary>
    public static Engine Current
    {
        get
        {
            var current = _current;
            if (current is not null)
            {
                return current;
            }

            lock (StartGate)
            {
                return _current ??= new Engine(new EngineSettings());
            }
        }
    }

    public EngineSettings Settings { get; }

    /// <summary>Draws the frame in step 7; the drawing part sets it. Headless runs leave it null.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public bool IsShutDown { get; private set; }

    /// <summary>
    /// Whether the calling thread is the current engine's main thread (the one that runs its frames); safe from any
    /// thread, false when no engine exists.
    /// </summary>
    public static bool IsMainThread
    {
        get
        {
            var current = Volatile.Read(ref _current);
            return current is not null && current._mainThreadId == Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Set by <see cref="Application.Quit()"/>: the host closes after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The exit code the quit asked for (0 until one asks for another).</summary>
    public int ExitCode { get; private set; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// Step 2, in every fixed step after the behaviours' FixedUpdate and before the routines waiting for a fixed step:
    /// the physics layer finds its contacts and raises its collision and trigger callbacks here.
    /// </summary>
    public event Action? AfterFixedUpdate
    {
        add => _afterFixedUpdate.Add(value);
        remove => _afterFixedUpdate.Remove(value);
    }

    /// <summary>
    /// Step 4, after the behaviours' Update and before routines and delayed calls: the tween engine advances here,
    /// so late update and rendering see the frame's tweened values.
    /// </summary>
    public event Action? AfterUpdate
    {
        add => _afterUpdate.Add(value);
        remove => _afterUpdate.Remove(value);
    }

    /// <summary>Step 7, before <see cref="Renderer"/> draws.</summary>
    public event Action? BeforeRender
    {
        add => _beforeRender.Add(value);
        remove => _beforeRender.Remove(value);
    }

    /// <summary>Step 7, after <see cref="Renderer"/> drew and before the behaviours' OnGUI.</summary>
    public event Action? GuiPass
    {
        add => _guiPass.Add(value);
        remove => _guiPass.Remove(value);
    }

    /// <summary>After step 9: the frame is complete.</summary>
    public event Action? FrameEnded
    {
        add => _frameEnded.Add(value);
        remove => _frameEnded.Remove(value);
    }

    internal PlatformProfile Platform { get; set; }

    internal int TargetFrameRate { get; set; }

    internal EngineFolders Folders { get; }

    internal TimeState Time { get; }

    internal InputState Input { get; } = new();

    /// <summary>The host's messages to named scene objects, delivered in step 1.</summary>
    internal Java.JavaMessageQueue JavaMessages { get; } = new();

    internal BehaviourLists Behaviours { get; }

    internal RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    internal Destroyer Destroyer { get; }

    internal SceneSystem Scenes { get; }

    internal PreferenceStore Preferences => _preferences ??= new PreferenceStore(Folders.Persistent);

    /// <summary>The engine's profiler, started on first use.</summary>
    internal Profiling.ProfilerState Profiler => _profiler ??= new Profiling.ProfilerState(this);

    /// <summary>The engine's profiler, or null while nothing has used it.</summary>
    internal Profiling.ProfilerState? StartedProfiler => _profiler;

    internal bool IsQuitting { get; private set; }

    internal event Action? Quitting
    {
        add => _quitting += value;
        remove => _quitting -= value;
    }

    /// <summary>
    /// Replaces the current engine with a new one: no objects, the start scene "Untitled" active, time at 0. Objects of
    /// the previous engine test as destroyed. Log handlers and captures stay.
    /// </summary>
    public static Engine Start(EngineSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (StartGate)
        {
            var previous = _current;
            if (previous is not null && !previous.IsShutDown)
            {
                previous.Abandon();
            }

            var engine = new Engine(settings);
            _current = engine;
            return engine;
        }
    }

    /// <summary>A per-engine instance of a part's own state, created on first use and dropped with the engine.</summary>
    public T GetSubsystem<T>() where T : class, new()
    {
        if (!_subsystems.TryGetValue(typeof(T), out object? subsystem))
        {
            subsystem = new T();
            _subsystems.Add(typeof(T), subsystem);
        }

        return (T)subsystem;
    }

    /// <summary>The per-engine list of components of kind <typeparamref name="T"/>.</summary>
    public ComponentList<T> GetComponentList<T>() where T : Component => GetSubsystem<ComponentList<T>>();

    /// <summary>
    /// Builds a host's start scene at once, before the first frame, so that the first frame already shows it (a
    /// load asked for with <see cref="SceneManager.LoadScene"/> happens at the end of a frame). Only before the
    /// first frame.
    /// </summary>
    public Scene LoadStartScene(string name)
    {
        if (_inFrame || Time.FrameCount > 0)
        {
            throw new InvalidOperationException("The start scene is loaded before the first frame.");
        }

        var scene = Scenes.RequestLoad(name, SceneLoadMode.Single, synchronous: true).Scene;
        Scenes.ProcessRequests();
        Destroyer.Process();
        return scene;
    }

    /// <summary>Runs one frame, reading the clock.</summary>
    public void RunFrame()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("A frame cannot run inside another frame.");
        }

        if (IsShutDown)
        {
            throw new InvalidOperationException("The engine has shut down.");
        }

        _inFrame = true;
        _mainThreadId = Environment.CurrentManagedThreadId;
        try
        {
            // 1. Time, and the input reported since the last frame.
            Time.BeginFrame();
            _profiler?.BeginFrame();
            Input.BeginFrame();

            // Web requests hand over what their transfers received, so this frame's updates and routines see it.
            Networking.WebRequest.DeliverPending();

            // Then the host's messages to named objects (the Java interop's replies), in the order they were sent.
            JavaMessages.Deliver();

            // 2. Fixed steps catch up with scaled time (bounded: scaled time moves at most the maximum frame time
            // times the time scale).
            RunFixedSteps();

            // 3. Start, before the first update of each behaviour.
            Behaviours.RunStarts();

            // 4. Update.
            Behaviours.Update.CallAll(LifecycleMethods.Update);
            _afterUpdate.Raise();

            // 5. Routines waiting for a frame, seconds, a condition or an operation; then delayed calls by name.
            Routines.RunFramePass();
            Invokes.Run();

            // 6. Late update.
            Behaviours.LateUpdate.CallAll(LifecycleMethods.LateUpdate);

            // 7. Rendering, then the GUI pass.
            _beforeRender.Raise();
            Render();
            _guiPass.Raise();
            Behaviours.Gui.CallAll(LifecycleMethods.OnGUI);

            // 8. Routines waiting for the end of the frame.
            Routines.RunEndOfFramePass();

            // 9. Deferred destroys, then the scene loads and unloads that were asked for.
            Destroyer.Process();
            Scenes.ProcessRequests();
            Destroyer.Process();
            _preferences?.Save();
            _frameEnded.Raise();

            // After the GUI pass has drawn (at the frame's end), so its draws count in the frame's figures.
            _profiler?.EndFrame();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Tells behaviours the application was paused or resumed (the host calls this).</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Behaviours.Pause.CallPause(paused);
    }

    /// <summary>Tells behaviours the application gained or lost focus (the host calls this).</summary>
    public void SetApplicationFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Behaviours.Focus.CallFocus(focused);
    }

    /// <summary>Runs the quit callbacks (once), destroys every object and saves the preferences.</summary>
    public void Shutdown()
    {
        if (IsShutDown)
        {
            return;
        }

        RunQuitCallbacks();
        Scenes.DestroyAll();
        Destroyer.Clear();
        _preferences?.Save();
        IsShutDown = true;
    }

    internal void RequestQuit(int exitCode)
    {
        if (!QuitRequested)
        {
            ExitCode = exitCode;
        }
        RunQuitCallbacks();
        QuitRequested = true;
    }

    private void RunQuitCallbacks()
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        Behaviours.Quit.CallAll(LifecycleMethods.OnApplicationQuit);
        if (_quitting is not null)
        {
            foreach (var handler in _quitting.GetInvocationList())
            {
                try
                {
                    ((Action)handler)();
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }

        _preferences?.Save();
    }

    private void RunFixedSteps()
    {
        var time = Time;
        while (time.FixedTime + time.FixedDeltaTime <= time.ScaledTime + 1e-6)
        {
            time.FixedTime += time.FixedDeltaTime;
            time.InFixedStep = true;
            try
            {
                Behaviours.FixedUpdate.CallAll(LifecycleMethods.FixedUpdate);
                _afterFixedUpdate.Raise();
                Routines.RunFixedPass();
            }
            finally
            {
                time.InFixedStep = false;
            }
        }
    }

    private void Render()
    {
        var renderer = Renderer;
        if (renderer is null)
        {
            return;
        }

        try
        {
            renderer.Render();
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    /// <summary>Drops this engine's state without callbacks; its objects test as destroyed.</summary>
    private void Abandon()
    {
        Scenes.Abandon();
        Routines.Clear();
        Invokes.Clear();
        Destroyer.Clear();
        Behaviours.Clear();
        IsShutDown = true;
    }
}
