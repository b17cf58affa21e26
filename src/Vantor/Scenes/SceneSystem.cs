/*
 * Keeps the engine's list of scenes and turns requests into loads and unloads at one point of the
 * frame. RequestLoad finds the JSON text and queues a LoadRequest, RequestUnload queues a scene,
 * and ProcessRequests works through both queues; Activate then hands the parsed description to
 * SceneObjectJson.BuildScene. A request leaves the loaded scenes as they are, so the code that
 * made it goes on in a scene that still stands. Destroying, building and event handlers can call
 * back into this class, so the loops that run such code work on copies of the lists. Nothing here
 * locks.
 */
namespace Vantor;

/// <summary>
/// One engine's scenes: the loaded scenes in load order, the active one, the scene of objects that survive scene
/// loads, the registered descriptions and sources, and the loads and unloads waiting for the end of the frame.
/// </summary>
internal sealed class SceneSystem
{
    public const string SurvivingSceneName = "DontDestroyOnLoad";

    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    private readonly List<LoadRequest> _loads = new();
    /// <summary>
    /// A scene can be queued more than once, each time with its own operation; ProcessRequests
    /// unloads it once and completes them all.
    /// </summary>
    private readonly List<(Scene Scene, AsyncOperation Operation)> _unloads = new();
    /// <summary>
    /// Handles are given out once and not returned, even when a load fails. The constructor uses 1
    /// and 2, so the first requested scene gets 3.
    /// </summary>
    private int _nextHandle = 1;

    public SceneSystem()
    {
        // Kept out of _loaded, so a Single load, GetByName and RequestUnload do not reach it;
        // AllScenes adds it back for searches.
        SurvivingScene = new Scene(SurvivingSceneName, _nextHandle++) { IsLoaded = true };
        ActiveScene = new Scene("Untitled", _nextHandle++) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene SurvivingScene { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>
    /// The fallback for registered descriptions and for sources that bring no resolver of their
    /// own. It is read when a load is requested, so a later change does not affect loads already
    /// queued.
    /// </summary>
    public IAssetResolver? AssetResolver { get; set; }

    /// <summary>
    /// Raised once the scene's objects are built and activated, but before the load operation
    /// completes.
    /// </summary>
    public Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>
    /// Raised after the scene has lost its objects and left the loaded list.
    /// </summary>
    public Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Gets the previous scene, then the new one. During a Single load the previous scene is
    /// already unloaded and the new one has no objects yet.
    /// </summary>
    public Action<Scene, Scene>? ActiveSceneChanged;

    public void Register(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        // A second registration under the same name replaces the first. A queued load holds the
        // text it found when it was requested, so it is not affected.
        _registered[name] = json;
    }

    public bool Unregister(string name) => _registered.Remove(name);

    public void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Adding a source again keeps its old place, so this does not raise its priority in
        // TryFind; it has to be removed first.
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>
    /// Tells only that a description is found, not that it parses; it asks the sources just as a
    /// load does.
    /// </summary>
    public bool Exists(string name) => TryFind(name, out _, out _);

    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene == SurvivingScene || !_loaded.Contains(scene))
        {
            EngineLog.LogError("Cannot make '" + scene.Path + "' the active scene: it is not loaded.");
            return false;
        }

        var previous = ActiveScene;
        ActiveScene = scene;
        // Choosing the scene that is already active succeeds without raising the event.
        if (previous != scene)
        {
            Raise(ActiveSceneChanged, previous, scene);
        }

        return true;
    }

    /// <summary>Asks for a load; it happens at the end of this frame (or, for an asynchronous load, over frames).</summary>
    public SceneLoadOperation RequestLoad(string name, SceneLoadMode mode, bool synchronous)
    {
        ArgumentNullException.ThrowIfNull(name);
        var scene = new Scene(name, _nextHandle++);
        var operation = new SceneLoadOperation(scene, mode);
        if (!TryFind(name, out string json, out var resolver))
        {
            EngineLog.LogError("Scene '" + name +
                               "' couldn't be loaded: it is not registered and no loaded content holds it.");
            scene.IsValid = false;
            operation.CompleteInternal();
            return operation;
        }

        var request = new LoadRequest(scene, mode, operation, json, resolver ?? AssetResolver)
        {
            Synchronous = synchronous,
        };
        // A synchronous request is parsed at once, so damaged JSON shows in the returned
        // operation, already completed with an invalid scene. Building still waits for
        // ProcessRequests.
        if (synchronous && !request.EnsureParsed())
        {
            operation.CompleteInternal();
            return operation;
        }

        _loads.Add(request);
        return operation;
    }

    public bool Cancel(SceneLoadOperation operation)
    {
        // Only a queued load can be cancelled; one that was activated, failed or was cancelled
        // before is no longer in the list and gives false.
        int index = _loads.FindIndex(request => request.Operation == operation);
        if (index < 0)
        {
            return false;
        }

        _loads.RemoveAt(index);
        operation.Scene.IsValid = false;
        // Completed here because no later pass will see the request.
        operation.CompleteInternal();
        return true;
    }

    public AsyncOperation RequestUnload(Scene scene)
    {
        var operation = new AsyncOperation();
        if (!scene.IsLoaded || !_loaded.Contains(scene))
        {
            EngineLog.LogError("Cannot unload '" + scene.Path + "': it is not loaded.");
            operation.CompleteInternal();
            return operation;
        }

        // Counts the scenes that will remain after the unloads already queued, so that several
        // requests in one frame cannot add up to unloading every scene.
        int stillLoaded = 0;
        foreach (var loaded in _loaded)
        {
            if (!IsUnloadPending(loaded))
            {
                stillLoaded++;
            }
        }

        // With A and B loaded and A queued, the count is 1: a request for B is refused, while a
        // second one for A is accepted because it takes away nothing more.
        if (stillLoaded <= 1 && !IsUnloadPending(scene))
        {
            EngineLog.LogError("Cannot unload '" + scene.Path + "': it is the only loaded scene.");
            operation.CompleteInternal();
            return operation;
        }

        _unloads.Add((scene, operation));
        return operation;
    }

    /// <summary>Step 9, after the deferred destroys: unloads, then loads, each load one stage further per frame.</summary>
    public void ProcessRequests()
    {
        if (_unloads.Count > 0)
        {
            var unloads = _unloads.ToArray();
            // Cleared before any callback runs, so an unload requested by a handler goes into the
            // next pass.
            _unloads.Clear();
            foreach ((var scene, var operation) in unloads)
            {
                // False for the second of two requests for the same scene; its operation is still
                // completed below.
                if (scene.IsLoaded)
                {
                    Unload(scene);
                }

                operation.CompleteInternal();
            }
        }

        if (_loads.Count == 0)
        {
            return;
        }

        // Asynchronous loads activate in the order asked for; a synchronous load never waits for them.
        var loads = _loads.ToArray();
        // Set by the first ready load that may not activate yet, and holds back the ready
        // asynchronous loads behind it. Loads still in preparation need no such check: each pass
        // advances them all by one stage, so an earlier request is never behind a later one.
        bool blocked = false;
        foreach (var request in loads)
        {
            if (request.Synchronous)
            {
                _loads.Remove(request);
                Activate(request);
                continue;
            }

            if (request.Stage < LoadRequest.ReadyStage)
            {
                // Activation comes on a pass after the last stage: three passes advance a request
                // from 0 to 3, and the fourth activates it at the earliest.
                request.Advance();
                if (request.Failed)
                {
                    _loads.Remove(request);
                    request.Operation.CompleteInternal();
                }

                continue;
            }

            if (blocked || !request.Operation.AllowSceneActivation)
            {
                blocked = true;
                continue;
            }

            // Removed before activation, so that callbacks run by it can no longer cancel this
            // load.
            _loads.Remove(request);
            Activate(request);
        }
    }

    public Scene? GetByName(string name)
    {
        // With several matches the scene loaded first wins.
        foreach (var scene in _loaded)
        {
            if (string.Equals(scene.Name, name, StringComparison.Ordinal) ||
                string.Equals(scene.Path, name, StringComparison.Ordinal))
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>Loaded scenes, then the surviving scene: every place a root object can be.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        // Enumerates the live list, so a caller must not load or unload scenes inside its loop;
        // List throws when it is changed during enumeration.
        foreach (var scene in _loaded)
        {
            yield return scene;
        }

        yield return SurvivingScene;
    }

    public SceneObject? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // "/A/B" must start at a root, while "A/B" may start at any depth. Empty segments are
        // dropped, so "A//B" equals "A/B", and "/" alone finds nothing.
        bool anchored = path.StartsWith('/');
        string[] segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0)
        {
            return null;
        }

        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                var found = anchored ? Match(root.Transform, segments, 0) : Search(root.Transform, segments);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Destroys every object of every scene at once (engine shutdown) without loading anything.</summary>
    public void DestroyAll()
    {
        // The scenes stay in the loaded list and no SceneUnloaded is raised; only their objects
        // go.
        foreach (var scene in _loaded.ToArray())
        {
            DestroyRoots(scene);
        }

        DestroyRoots(SurvivingScene);
    }

    /// <summary>Marks every object destroyed without callbacks: a new engine replaces this one.</summary>
    public void Abandon()
    {
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                MarkTree(root);
            }

            scene.IsLoaded = false;
        }
    }

    private static void MarkTree(SceneObject root)
    {
        using var walk = new HierarchyWalk(root.Transform);
        while (walk.MoveNext(out var node))
        {
            var obj = node.SceneObject;
            obj.MarkDestroyed();
            foreach (var component in obj.ComponentList)
            {
                component.MarkDestroyed();
            }
        }
    }

    private bool IsUnloadPending(Scene scene)
    {
        foreach ((var pending, _) in _unloads)
        {
            if (pending == scene)
            {
                return true;
            }
        }

        return false;
    }

    private bool TryFind(string name, out string json, out IAssetResolver? resolver)
    {
        resolver = null;
        // A registered description comes before every source and leaves the resolver null, so
        // RequestLoad falls back to AssetResolver.
        if (_registered.TryGetValue(name, out string? registered))
        {
            json = registered;
            return true;
        }

        // Later sources (the most recently loaded content) win over earlier ones.
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var source = _sources[i];
            try
            {
                if (source.TryGetSceneJson(name, out string found))
                {
                    json = found;
                    resolver = source.AssetResolver;
                    return true;
                }
            }
            catch (Exception exception)
            {
                // A source that throws counts as not having the scene, and the search goes on with
                // the next one.
                EngineLog.LogException(exception);
            }
        }

        json = string.Empty;
        return false;
    }

    private void Activate(LoadRequest request)
    {
        // Returns at once for a request parsed earlier, and guarantees that Document is set for
        // BuildScene.
        if (!request.EnsureParsed())
        {
            request.Operation.CompleteInternal();
            return;
        }

        var scene = request.Scene;
        if (request.Mode == SceneLoadMode.Single)
        {
            foreach (var loaded in _loaded.ToArray())
            {
                // keepActive stops each unload from choosing a substitute, so listeners get one
                // change, from the old active scene to the new one.
                Unload(loaded, keepActive: true);
            }

            _loaded.Add(scene);
            scene.IsLoaded = true;
            var previous = ActiveScene;
            ActiveScene = scene;
            Raise(ActiveSceneChanged, previous, scene);
        }
        else
        {
            // The scene is listed as loaded before its objects are built, so code that runs while
            // they wake can already find it.
            _loaded.Add(scene);
            scene.IsLoaded = true;
        }

        try
        {
            SceneObjectJson.BuildScene(request.Document!, scene, request.Resolver);
        }
        catch (Exception exception)
        {
            // BuildScene logs and skips single roots it cannot read; what arrives here ended the
            // whole build. The scene stays loaded with whatever was built, and SceneLoaded is
            // still raised.
            EngineLog.LogError("Scene '" + scene.Path + "' is damaged: " + exception.Message);
        }

        request.Operation.SetProgressInternal(1f);
        Raise(SceneLoaded, scene, request.Mode);
        request.Operation.CompleteInternal();
    }

    private void Unload(Scene scene, bool keepActive = false)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (!keepActive && ActiveScene == scene && _loaded.Count > 0)
        {
            var previous = ActiveScene;
            // The scene has already left the list, so the first entry is the one loaded longest
            // ago among those remaining.
            ActiveScene = _loaded[0];
            Raise(ActiveSceneChanged, previous, ActiveScene);
        }

        Raise(SceneUnloaded, scene);
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            // Destroying one root may have destroyed another from the copy.
            if (!root.IsDestroyed)
            {
                try
                {
                    root.DestroyNow();
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }

        scene.Roots.Clear();
    }

    /// <summary>The first object, depth first from <paramref name="root"/>, at which the whole path matches.</summary>
    private static SceneObject? Search(Transform root, string[] segments)
    {
        using var walk = new HierarchyWalk(root);
        while (walk.MoveNext(out var node))
        {
            if (Match(node, segments, 0) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The object at the end of the path from <paramref name="transform"/>, trying every same-named sibling, depth first
    /// (a path may be as long as the hierarchy is deep, so the walk keeps its place on the thread's walk stack: one
    /// frame per matched segment, with the next child to try).
    /// </summary>
    private static SceneObject? Match(Transform transform, string[] segments, int index)
    {
        if (!Matches(transform, segments[index]))
        {
            return null;
        }

        if (index == segments.Length - 1)
        {
            return transform.SceneObject;
        }

        var stack = HierarchyWalk.Stack;
        // The shared stack may already hold entries of an outer walk, such as the one in Search.
        // This walk touches only what lies above this mark, and the finally block cuts back to it
        // even after an early return.
        int bottom = stack.Count;
        try
        {
            stack.Add((transform, 0));
            while (stack.Count > bottom)
            {
                int top = stack.Count - 1;
                var (node, next) = stack[top];
                var live = node.SceneObject.Transform;
                if (next >= live.ChildCount)
                {
                    stack.RemoveAt(top);
                    continue;
                }

                // The next child is stored before descending, so when the branch below fails the
                // walk resumes with the following sibling.
                stack[top] = (node, next + 1);
                var child = live.GetChild(next);
                // Depth on the stack gives the segment. For "A/B/C" with index 0 and bottom 5, A
                // lies at 5 and its children are compared with segment 1, "B"; a matching B lies
                // at 6 and its children are compared with segment 2, "C".
                int segment = index + top - bottom + 1;
                if (!Matches(child, segments[segment]))
                {
                    continue;
                }

                if (segment == segments.Length - 1)
                {
                    return child.SceneObject;
                }

                stack.Add((child, 0));
            }

            return null;
        }
        finally
        {
            stack.RemoveRange(bottom, stack.Count - bottom);
        }
    }

    private static bool Matches(Transform transform, string name)
    {
        var obj = transform.SceneObject;
        // An inactive or destroyed object ends the path at that point, even if a fitting child
        // lies below it.
        return !obj.IsDestroyed && obj.ActiveInHierarchy && string.Equals(obj.Name, name, StringComparison.Ordinal);
    }

    private static void Raise<T>(Action<T>? handlers, T argument)
    {
        if (handlers is null)
        {
            return;
        }

        // Handlers are called one by one, so one that throws is logged and the rest still run.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)handler)(argument);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }
        }
    }

    private sealed class LoadRequest(Scene scene, SceneLoadMode mode, SceneLoadOperation operation, string json,
        IAssetResolver? resolver)
    {
        /// <summary>
        /// Advance runs until Stage reaches this value; ProcessRequests then activates the request
        /// instead of advancing it.
        /// </summary>
        public const int ReadyStage = 3;

        public Scene Scene { get; } = scene;

        public SceneLoadMode Mode { get; } = mode;

        public SceneLoadOperation Operation { get; } = operation;

        public IAssetResolver? Resolver { get; } = resolver;

        public bool Synchronous { get; set; }

        public int Stage { get; private set; }

        public bool Failed { get; private set; }

        public SceneDescription? Document { get; private set; }

        /// <summary>One stage per frame: read, parse, ready; progress 0.3, 0.6, 0.9.</summary>
        public void Advance()
        {
            Stage++;
            // Only this stage does real work, as the text was found when the load was requested.
            // On failure the progress stays at 0.3 and ProcessRequests drops the request.
            if (Stage == 2 && !EnsureParsed())
            {
                Failed = true;
                return;
            }

            Operation.SetProgressInternal(Stage switch { 1 => 0.3f, 2 => 0.6f, _ => 0.9f });
        }

        /// <summary>
        /// Parses once and keeps the result. A failure is logged and makes the scene invalid but is
        /// not remembered, so callers must drop the request, or the next call parses and logs
        /// again.
        /// </summary>
        public bool EnsureParsed()
        {
            if (Document is not null)
            {
                return true;
            }

            try
            {
                Document = SceneObjectJson.ParseScene(json);
                return true;
            }
            catch (Exception exception)
            {
                EngineLog.LogError("Scene '" + Scene.Path + "' couldn't be loaded: " + exception.Message);
                Scene.IsValid = false;
                return false;
            }
        }
    }
}
