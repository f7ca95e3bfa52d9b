using SnapLoop.Platform.Input;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.Time;

namespace SnapLoop.Platform.Core;

/// <summary>
/// Base of every component. The world calls the lifecycle methods a subclass overrides, in this
/// order: <see cref="Awake"/> when the object is first active, <see cref="OnEnable"/> when it becomes
/// active and enabled, <see cref="Start"/> before its first <see cref="Update"/>, then every frame
/// <see cref="Update"/> and <see cref="LateUpdate"/>, every physics step <see cref="FixedUpdate"/>,
/// <see cref="OnDisable"/> when deactivated and <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startPending;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal int fixedUpdateSlot = -1;
    internal bool updatePaused;
    internal long enableSequence;
    internal List<Routine>? routines;
    internal ComponentTypeInfo? typeInfo;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public GameTime Time => SceneObject.World.Time;

    public InputState Input => SceneObject.World.Input;

    public override string Name
    {
        get => sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    /// <summary>An enabled component on an active object receives updates.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject is not null && !destroyed)
            {
                sceneObject.World.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>True while the component's object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => enabledCalled;

    /// <summary>
    /// The component's place in the order of per-frame calls, taken when it was last enabled:
    /// of two enabled components, the lower is updated first.
    /// </summary>
    public long UpdateOrder => enableSequence;

    /// <summary>
    /// Whether <see cref="Update"/> is called each frame (on unless turned off). A component with
    /// nothing to do per frame turns it off, and on again when work comes, without being
    /// disabled: it stays enabled, keeps its place in the order, and gets every other call and
    /// event. Turned on during the frame's updates, it is updated that frame only when its place
    /// comes after the component running now. Late and fixed updates are not affected.
    /// </summary>
    public bool UpdatesEnabled
    {
        get => !updatePaused;
        set
        {
            if (updatePaused != value)
            {
                return;
            }

            updatePaused = !value;
            if (sceneObject is not null && !destroyed)
            {
                sceneObject.World.OnUpdatesEnabledChanged(this);
            }
        }
    }

    internal ComponentTypeInfo TypeInfo => typeInfo ??= ComponentTypeInfo.Of(GetType());

    internal void Attach(SceneObject owner) => sceneObject = owner;

    internal bool HasOwner => sceneObject is not null;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Runs the routine's first step now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
