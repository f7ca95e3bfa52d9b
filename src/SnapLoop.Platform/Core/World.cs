using System.Numerics;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Content;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;
using SnapLoop.Platform.Web;

namespace SnapLoop.Platform.Core;

/// <summary>
/// The engine: one world of scene objects driven frame by frame on one thread.
/// A frame runs: clocks, input, pending first frames, the physics steps (fixed 0.02 s, each
/// followed by trigger events), updates, routines, late updates, drawing, and the end-of-frame
/// queue (destroys and scene loads, in the order they were asked for), then the store's frame commit.
/// </summary>
public sealed class World : IDisposable
{
    private readonly UpdateList updates = new(UpdateKind.Update);
    private readonly UpdateList lateUpdates = new(UpdateKind.LateUpdate);
    private readonly UpdateList fixedUpdates = new(UpdateKind.FixedUpdate);
    private readonly List<Component> startPending = new(64);
    private readonly List<DeferredOp> endOfFrame = new(32);
    private readonly List<DeferredOp> endOfFrameRunning = new(32);
    private readonly List<(EngineObject Target, double At)> delayedDestroys = new();
    private readonly List<Component> suspendedActivations = new(64);
    private readonly Stack<List<Component>> activationBatches = new();
    private readonly Dictionary<Type, object> services = new();
    private int lifecycleHold;
    private long enableSequence;
    private double fixedAccumulator;
    private bool disposed;
    private GraphicsWorld? graphics;
    private AudioSystem? audio;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock;
        Random = new RandomSource(options.Seed);
        Prefs = options.Prefs ?? new MemoryPrefStore();
        DataFolder = options.DataFolder;
        InputSource = options.InputSource;
        ThrowOnComponentError = options.ThrowOnComponentError;
        Time = new GameTime();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Resources = new ResourceRegistry(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Web = new WebClient(this);
    }

    public GameTime Time { get; }

    /// <summary>The window's size and safe area; the backend keeps it current.</summary>
    public ScreenInfo Screen { get; } = new();

    public InputState Input { get; }

    public IInputSource? InputSource { get; set; }

    public SceneManager Scenes { get; }

    public ResourceRegistry Resources { get; }

    public RoutineScheduler Routines { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>HTTP requests; their answers arrive at the start of a frame.</summary>
    public WebClient Web { get; }
    /// <summary>Cameras, renderers, lights and the screen size, as the render backend sees them.</summary>
    public GraphicsWorld Graphics => graphics ??= new GraphicsWorld(Screen);

    /// <summary>Sound sources' voices and the device (or silent) backend that plays them.</summary>
    public AudioSystem Audio => audio ??= new AudioSystem(this);

    public RandomSource Random { get; }

    /// <summary>Checks that content builders register and the host runs once the content is built.</summary>
    public ContentLint ContentLint { get; } = new();

    /// <summary>The device clock (calendar dates, energy restore, timers that run while the game is closed).</summary>
    public TimeProvider Clock { get; }

    public PrefStore Prefs { get; }

    public string DataFolder { get; }

    /// <summary>
    /// The folder of the player's own files (saved tracks), inside the data folder. It holds
    /// nothing else: the store, the log, temporary files and backups stay beside it, so a list
    /// of its files is a list of tracks. Not created until something is written to it.
    /// </summary>
    public string PersistentDataPath => Path.Combine(DataFolder, "Tracks");

    public bool ThrowOnComponentError { get; set; }

    /// <summary>World-wide services made on first use (the UI system, for one): one instance per type.</summary>
    public T GetService<T>(Func<World, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Puts (or replaces) the world's service of that type.</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    /// <summary>Errors thrown by components and routines and caught by the world.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Runs at the start of each frame, before input (the web client delivers answers here).</summary>
    public event Action<World>? FrameStarting;

    /// <summary>Runs right after the frame's input is read, before any update: the UI routes the pointer here.</summary>
    public event Action<World>? InputRead;

    /// <summary>Runs after the late updates: the renderer draws here.</summary>
    public event Action<World>? Rendering;

    /// <summary>Runs after the end-of-frame queue and the store's frame commit.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Runs once as the world is disposed, before its web client and store close: services that write in the background finish here.</summary>
    public event Action<World>? Disposing;

    /// <summary>Local date and time of the device clock.</summary>
    public DateTime Now => Clock.GetLocalNow().DateTime;

    // ---------------------------------------------------------------- objects

    /// <summary>Creates an active object, a root of the active scene or a child of <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var template = parent is not null && parent.SceneObject.IsTemplate;
        var obj = new SceneObject(this, name, template);
        if (parent is null)
        {
            obj.scene = Scenes.ActiveScene;
            Scenes.ActiveScene.roots.Add(obj);
            obj.activeInHierarchy = true;
        }
        else
        {
            obj.Transform.SetParentRaw(parent, false);
            obj.activeInHierarchy = !template && parent.SceneObject.activeInHierarchy;
        }

        return obj;
    }

    /// <summary>A copy of the tree, placed under <paramref name="parent"/> (null: a root of the active scene), woken and activated at once.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed)
        {
            throw new InvalidOperationException($"Cannot copy '{original.Name}': it has been destroyed.");
        }

        var created = new List<SceneObject>();
        var copy = new Instantiator().Copy(this, original, created);
        var t = copy.Transform;
        if (!original.IsTemplate && worldPositionStays)
        {
            t.LocalPosition = original.Transform.Position;
            t.LocalRotation = original.Transform.Rotation;
        }

        if (parent is null)
        {
            copy.scene = Scenes.ActiveScene;
            Scenes.ActiveScene.roots.Add(copy);
        }
        else
        {
            t.SetParentRaw(parent, worldPositionStays && !original.IsTemplate);
        }

        var parentActive = parent is null || parent.SceneObject.activeInHierarchy;
        if (parentActive && copy.activeSelf)
        {
            var batch = new List<Component>();
            MarkActive(copy, batch);
            Activate(batch);
        }

        return copy;
    }

    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        // Placed before it wakes, as a copy made at a spot would be.
        HoldLifecycle();
        SceneObject copy;
        try
        {
            copy = Instantiate(original, parent);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        finally
        {
            ReleaseLifecycle();
        }

        return copy;
    }

    /// <summary>Copies the component's object and returns the copy's matching component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var obj = original.SceneObject;
        var index = obj.components.IndexOf(original);
        var copy = Instantiate(obj, parent);
        return (T)copy.components[index];
    }

    /// <summary>Destroys the object (with its children) or the component at the end of the frame, or after a delay of game time.</summary>
    public void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.destroyed)
        {
            return;
        }

        if (target is SceneObject { IsTemplate: true } || target is Component { HasOwner: true, SceneObject.IsTemplate: true })
        {
            throw new InvalidOperationException($"'{target.Name}' is a template; destroy copies, not templates.");
        }

        if (delaySeconds > 0f)
        {
            delayedDestroys.Add((target, Time.time + delaySeconds));
            return;
        }

        if (target.destroyQueued)
        {
            return;
        }

        target.destroyQueued = true;
        endOfFrame.Add(new DeferredOp(target, null));
    }

    public void DontDestroyOnLoad(SceneObject obj) => Scenes.DontDestroyOnLoad(obj);

    /// <summary>Runs <paramref name="action"/> at the end of the frame, in order with destroys and scene loads.</summary>
    public void EnqueueEndOfFrame(Action action) => endOfFrame.Add(new DeferredOp(null, action));

    // ---------------------------------------------------------------- finds

    /// <summary>The first active, enabled component of type T in search order (scenes, roots, depth first) and how many there are.</summary>
    public T? FindFirstObjectOfType<T>(out int count) where T : class
    {
        count = 0;
        T? first = null;
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.roots)
            {
                CountIn(root, ref first, ref count);
            }
        }

        return first;
    }

    public T? FindObjectOfType<T>() where T : class => FindFirstObjectOfType<T>(out _);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.roots)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        if (!includeInactive)
        {
            results.RemoveAll(static r => r is Component c && c is not Transform && !c.IsActiveAndEnabled);
        }
    }

    /// <summary>The first active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.roots)
            {
                var found = FindInTree(root, o => o.CompareTag(tag));
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.roots)
            {
                CollectInTree(root, o => o.CompareTag(tag), list);
            }
        }

        return list;
    }

    /// <summary>The first active object with the name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var scene in SearchScenes())
        {
            foreach (var root in scene.roots)
            {
                var found = FindInTree(root, o => o.Name == name);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame that took <paramref name="realDeltaSeconds"/> of wall time.</summary>
    public void Step(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var time = Time;
        time.FrameCount++;
        var capped = Math.Min(Math.Max(realDeltaSeconds, 0), time.MaximumDeltaTime);
        time.unscaledDeltaTime = (float)capped;
        time.deltaTime = (float)(capped * time.TimeScale);
        time.unscaledTime += capped;
        time.time += time.deltaTime;
        time.realtime += Math.Max(realDeltaSeconds, 0);

        FrameStarting?.Invoke(this);
        Input.Advance(InputSource, time.FrameCount);
        RunPendingStarts();
        InputRead?.Invoke(this);

        fixedAccumulator += time.deltaTime;
        var step = time.FixedDeltaTime;
        while (fixedAccumulator + 1e-9 >= step)
        {
            fixedAccumulator -= step;
            time.inFixedStep = true;
            time.fixedTime += step;
            time.FixedStepCount++;
            try
            {
                RunList(fixedUpdates, UpdateKind.FixedUpdate);
                Physics.Step(step);
            }
            finally
            {
                time.inFixedStep = false;
            }

            RunPendingStarts();
        }

        RunList(updates, UpdateKind.Update);
        Routines.Tick();
        RunList(lateUpdates, UpdateKind.LateUpdate);
        Rendering?.Invoke(this);
        EndFrame();
        FrameEnded?.Invoke(this);
    }

    /// <summary>Number of components that take an Update each frame.</summary>
    public int UpdateCount => updates.Count;

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        try
        {
            Disposing?.Invoke(this);
        }
        finally
        {
            Web.Dispose();
            audio?.Dispose();
            Prefs.Dispose();
        }
    }

    // ---------------------------------------------------------------- lifecycle internals

    internal void ReportError(Exception e, EngineObject? source, string where)
    {
        ErrorCount++;
        EngineLog.Error($"{e.GetType().Name} in {where} of '{source?.Name}': {e.Message}\n{e.StackTrace}");
        if (ThrowOnComponentError)
        {
            throw new ComponentException($"{where} of '{source?.Name}' threw: {e.Message}", e);
        }
    }

    internal void BuildScene(Scene scene, Action<World, Scene> build)
    {
        HoldLifecycle();
        try
        {
            build(this, scene);
        }
        finally
        {
            ReleaseLifecycle();
        }
    }

    internal void AttachComponent(SceneObject obj, Component component)
    {
        if (obj.destroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to '{obj.Name}': it has been destroyed.");
        }

        component.Attach(obj);
        obj.components.Add(component);
        obj.componentsVersion++;
        NoteStayHandler(component);
        if (obj.IsTemplate || !obj.activeInHierarchy)
        {
            return;
        }

        if (lifecycleHold > 0)
        {
            suspendedActivations.Add(component);
            return;
        }

        var single = new List<Component>(1) { component };
        Activate(single);
    }

    internal void SetActive(SceneObject obj, bool value)
    {
        if (obj.activeSelf == value || obj.destroyed)
        {
            return;
        }

        obj.activeSelf = value;
        if (obj.IsTemplate)
        {
            return;
        }

        var parent = obj.Transform.Parent;
        var parentActive = parent is null || parent.SceneObject.activeInHierarchy;
        if (!parentActive)
        {
            return;
        }

        if (value)
        {
            // Shown and hidden over and over (messages, labels), an object would cost a list each time;
            // an OnEnable that activates another object rents a second one.
            var batch = activationBatches.Count > 0 ? activationBatches.Pop() : new List<Component>();
            MarkActive(obj, batch);
            Activate(batch);
            batch.Clear();
            activationBatches.Push(batch);
        }
        else
        {
            Deactivate(obj);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        var obj = c.SceneObject;
        if (obj.IsTemplate || !obj.activeInHierarchy)
        {
            return;
        }

        if (c.Enabled)
        {
            if (!c.awoken)
            {
                return;
            }

            Enable(c);
        }
        else if (c.enabledCalled)
        {
            Disable(c);
        }
    }

    internal void OnUpdatesEnabledChanged(Component c)
    {
        if (!c.enabledCalled || !c.TypeInfo.HasUpdate)
        {
            return;
        }

        if (c.updatePaused)
        {
            updates.Remove(c);
        }
        else
        {
            updates.Insert(c);
        }
    }

    internal void Reparent(Transform t, Transform? newParent, bool worldPositionStays)
    {
        var obj = t.SceneObject;
        if (newParent is not null && newParent.SceneObject.IsTemplate != obj.IsTemplate)
        {
            throw new InvalidOperationException("Templates and scene objects cannot be parented to each other.");
        }

        var wasActive = obj.activeInHierarchy;
        if (t.Parent is null && obj.scene is not null)
        {
            obj.scene.roots.Remove(obj);
        }

        var scene = obj.Transform.Root.SceneObject.scene ?? Scenes.ActiveScene;
        t.SetParentRaw(newParent, worldPositionStays);
        if (newParent is null)
        {
            obj.scene = obj.IsTemplate ? null : scene;
            obj.scene?.roots.Add(obj);
        }
        else
        {
            obj.scene = null;
        }

        if (obj.IsTemplate)
        {
            return;
        }

        var nowActive = obj.activeSelf && (newParent is null || newParent.SceneObject.activeInHierarchy);
        if (nowActive && !wasActive)
        {
            var batch = new List<Component>();
            MarkActive(obj, batch);
            Activate(batch);
        }
        else if (!nowActive && wasActive)
        {
            Deactivate(obj);
        }
    }

    internal int RootIndexOf(Transform t) => t.SceneObject.scene?.roots.IndexOf(t.SceneObject) ?? 0;

    internal void SetRootIndex(Transform t, int index)
    {
        var roots = t.SceneObject.scene?.roots;
        if (roots is null)
        {
            return;
        }

        roots.Remove(t.SceneObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), t.SceneObject);
    }

    /// <summary>Destroys an object or component now; the scene loader and the end of the frame use it.</summary>
    internal void DestroyNow(EngineObject target)
    {
        if (target.destroyed)
        {
            return;
        }

        if (target is Transform tr)
        {
            target = tr.SceneObject;
        }

        if (target is SceneObject obj)
        {
            if (obj.activeInHierarchy)
            {
                Deactivate(obj);
            }

            CallOnDestroy(obj);
            var parent = obj.Transform.Parent;
            if (parent is not null)
            {
                parent.RemoveChildRaw(obj.Transform);
            }
            else
            {
                obj.scene?.roots.Remove(obj);
            }

            MarkDestroyed(obj);
            return;
        }

        var c = (Component)target;
        if (c.enabledCalled)
        {
            Disable(c);
        }

        Routines.StopAll(c);
        if (c.awoken)
        {
            Call(c, LifecycleCall.OnDestroy);
        }

        c.destroyed = true;
        c.SceneObject.components.Remove(c);
        c.SceneObject.componentsVersion++;
        NoteStayHandler(c);
    }

    /// <summary>Physics visits still pairs only where a stay handler listens, so it hears when one comes or goes.</summary>
    private void NoteStayHandler(Component c)
    {
        if ((c.TypeInfo.TriggerHandlerKinds & (1 << (int)TriggerEventKind.Stay)) != 0 && !c.SceneObject.IsTemplate)
        {
            Physics.StayHandlersChanged(c.SceneObject);
        }
    }

    private void HoldLifecycle() => lifecycleHold++;

    private void ReleaseLifecycle()
    {
        if (--lifecycleHold > 0 || suspendedActivations.Count == 0)
        {
            return;
        }

        var batch = new List<Component>(suspendedActivations);
        suspendedActivations.Clear();
        Activate(batch);
    }

    /// <summary>Marks the subtree active in the hierarchy and collects its components in tree order.</summary>
    private static void MarkActive(SceneObject obj, List<Component> batch)
    {
        if (!obj.activeSelf || obj.destroyed)
        {
            return;
        }

        obj.activeInHierarchy = true;
        batch.AddRange(obj.components);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MarkActive(t.GetChild(i).SceneObject, batch);
        }
    }

    /// <summary>Wakes every component of the batch that has not woken yet, then activates every enabled one.</summary>
    private void Activate(List<Component> batch)
    {
        if (lifecycleHold > 0)
        {
            suspendedActivations.AddRange(batch);
            return;
        }

        foreach (var c in batch)
        {
            if (!c.awoken && !c.destroyed && c.SceneObject.activeInHierarchy)
            {
                c.awoken = true;
                Call(c, LifecycleCall.Awake);
            }
        }

        foreach (var c in batch)
        {
            if (c.awoken && !c.destroyed && c.Enabled && !c.enabledCalled && c.SceneObject.activeInHierarchy)
            {
                Enable(c);
            }
        }
    }

    private void Deactivate(SceneObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        obj.activeInHierarchy = false;
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.enabledCalled)
            {
                Disable(c);
            }

            Routines.StopAll(c);
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Deactivate(t.GetChild(i).SceneObject);
        }
    }

    private void Enable(Component c)
    {
        c.enabledCalled = true;
        c.enableSequence = ++enableSequence;
        var info = c.TypeInfo;
        if (info.HasUpdate && !c.updatePaused)
        {
            updates.Add(c);
        }

        if (info.HasLateUpdate)
        {
            lateUpdates.Add(c);
        }

        if (info.HasFixedUpdate)
        {
            fixedUpdates.Add(c);
        }

        if (!c.started && !c.startPending)
        {
            c.startPending = true;
            startPending.Add(c);
        }

        Call(c, LifecycleCall.OnEnable);
    }

    private void Disable(Component c)
    {
        c.enabledCalled = false;
        updates.Remove(c);
        lateUpdates.Remove(c);
        fixedUpdates.Remove(c);
        Call(c, LifecycleCall.OnDisable);
    }

    private void CallOnDestroy(SceneObject obj)
    {
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            Routines.StopAll(c);
            if (c.awoken && !c.destroyed)
            {
                Call(c, LifecycleCall.OnDestroy);
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CallOnDestroy(t.GetChild(i).SceneObject);
        }
    }

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.destroyed = true;
        foreach (var c in obj.components)
        {
            c.destroyed = true;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MarkDestroyed(t.GetChild(i).SceneObject);
        }
    }

    private void RunPendingStarts()
    {
        if (startPending.Count == 0)
        {
            return;
        }

        for (var i = 0; i < startPending.Count; i++)
        {
            var c = startPending[i];
            c.startPending = false;
            if (c.destroyed || !c.enabledCalled || c.started)
            {
                continue;
            }

            c.started = true;
            Call(c, LifecycleCall.Start);
        }

        startPending.Clear();
    }

    private void RunList(UpdateList list, UpdateKind kind)
    {
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                list.Cursor = i;
                var c = list[i];
                if (c is null || !c.started)
                {
                    continue;
                }

                try
                {
                    switch (kind)
                    {
                        case UpdateKind.Update:
                            c.Update();
                            break;
                        case UpdateKind.LateUpdate:
                            c.LateUpdate();
                            break;
                        default:
                            c.FixedUpdate();
                            break;
                    }
                }
                catch (Exception e) when (e is not ComponentException)
                {
                    ReportError(e, c, kind.ToString());
                }
            }
        }
        finally
        {
            list.Cursor = -1;
        }

        list.Compact();
    }

    private void Call(Component c, LifecycleCall call)
    {
        try
        {
            switch (call)
            {
                case LifecycleCall.Awake:
                    c.Awake();
                    break;
                case LifecycleCall.OnEnable:
                    c.OnEnable();
                    break;
                case LifecycleCall.Start:
                    c.Start();
                    break;
                case LifecycleCall.OnDisable:
                    c.OnDisable();
                    break;
                case LifecycleCall.OnDestroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception e) when (e is not ComponentException)
        {
            ReportError(e, c, call.ToString());
        }
    }

    private void EndFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = 0; i < delayedDestroys.Count; i++)
            {
                var (target, at) = delayedDestroys[i];
                if (Time.time >= at)
                {
                    Destroy(target);
                    delayedDestroys.RemoveAt(i--);
                }
            }
        }

        // Work queued while the queue runs (an OnDestroy that destroys more) runs in the same pass.
        while (endOfFrame.Count > 0)
        {
            endOfFrameRunning.AddRange(endOfFrame);
            endOfFrame.Clear();
            foreach (var op in endOfFrameRunning)
            {
                if (op.Target is not null)
                {
                    DestroyNow(op.Target);
                }
                else
                {
                    op.Action!();
                }
            }

            endOfFrameRunning.Clear();
        }

        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
        Prefs.EndFrame();
    }

    private IEnumerable<Scene> SearchScenes()
    {
        yield return Scenes.ActiveScene;
        yield return Scenes.Survivors;
    }

    private static void CountIn<T>(SceneObject obj, ref T? first, ref int count) where T : class
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        foreach (var c in obj.components)
        {
            if (c is T t && !c.destroyed && (c is Transform || c.IsActiveAndEnabled))
            {
                count++;
                first ??= t;
            }
        }

        var tr = obj.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            CountIn(tr.GetChild(i).SceneObject, ref first, ref count);
        }
    }

    private static SceneObject? FindInTree(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (!obj.activeInHierarchy)
        {
            return null;
        }

        if (match(obj))
        {
            return obj;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var f = FindInTree(t.GetChild(i).SceneObject, match);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    private static void CollectInTree(SceneObject obj, Func<SceneObject, bool> match, List<SceneObject> into)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        if (match(obj))
        {
            into.Add(obj);
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CollectInTree(t.GetChild(i).SceneObject, match, into);
        }
    }

    private readonly record struct DeferredOp(EngineObject? Target, Action? Action);
}
