using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace OrchardLink.Stage;

/// <summary>
/// Behaviour attached to a scene object. Override the hooks you need; the stage calls them on the main thread:
/// <see cref="Awake"/> when first active, <see cref="OnEnable"/>/<see cref="OnDisable"/> as it becomes active and
/// enabled or stops being so, <see cref="Start"/> once before its first <see cref="Update"/>, and
/// <see cref="OnDestroy"/> last. Inactive or disabled components get no per-frame hooks and no pointer events.
/// </summary>
/// <remarks>
/// Messages and hooks are found by name on the component's own type (<see cref="SceneObject.SendMessage"/>), so
/// every component type keeps its methods in a trimmed, ahead-of-time compiled build.
/// </remarks>
[DynamicallyAccessedMembers(CallbackMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes CallbackMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;
    private bool _awoken;
    private bool _live; // OnEnable has run and OnDisable has not since
    internal bool Started;
    internal bool StartQueued;
    internal long Seq;
    internal HookMask Hooks;

    public SceneObject gameObject { get; private set; } = null!;

    public Transform transform => gameObject.transform;

    public string name => gameObject.name;

    /// <summary>The stage this component lives in.</summary>
    public StageWorld stage => gameObject.Stage;

    public bool destroyed => IsDestroyed;

    internal bool IsDestroyed { get; private set; }

    /// <summary>Whether the component runs; switching it calls <see cref="OnEnable"/> or <see cref="OnDisable"/>.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || gameObject == null) return;
            if (value) { if (gameObject.activeInHierarchy) Activate(); }
            else if (_live) { _live = false; SafeCall(OnDisable, nameof(OnDisable)); }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && _enabled && gameObject.activeInHierarchy;

    // Hooks ------------------------------------------------------------------------------------------------------

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnPointerDown(PointerEvent e) { }
    public virtual void OnPointerDrag(PointerEvent e) { }
    public virtual void OnPointerUp(PointerEvent e) { }
    public virtual void OnPause(bool paused) { }
    public virtual void OnFocus(bool focused) { }
    public virtual void OnQuit() { }
    public virtual void OnKey(string key) { }
    public virtual void OnKeyUp(string key) { }
    public virtual void OnAfterRender() { }

    // Conveniences -------------------------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    public void SendMessage(string methodName, object? arg = null) => gameObject.SendMessage(methodName, arg);

    /// <summary>
    /// Runs the routine now up to its first yield, then resumes it once per frame in the update phase.
    /// It stops when it ends, when stopped, or when this object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => stage.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => stage.Routines.StopAll(this);

    /// <summary>Removes this component only (its object stays).</summary>
    public void DestroyComponent() => stage.DestroyComponent(this);

    public override string ToString() => $"{(gameObject == null ? "?" : gameObject.name)} ({GetType().Name})";

    // Lifecycle, driven by the stage --------------------------------------------------------------------------------

    internal void Bind(SceneObject owner, long seq)
    {
        gameObject = owner;
        Seq = seq;
        Hooks = HookMaskOf.Get(GetType());
    }

    /// <summary>The object became active in the hierarchy (or the component was added to an active object).</summary>
    internal void Activate()
    {
        if (IsDestroyed) return;
        // Before any hook: whatever Awake or OnEnable does, a renderer that ends up shown is in the render pass.
        if (this is SpriteRenderer r) stage.NoteShown(r);
        if (!_awoken)
        {
            _awoken = true;
            SafeCall(Awake, nameof(Awake));
            if (IsDestroyed || !gameObject.activeInHierarchy) return;
        }
        if (_enabled && !_live)
        {
            _live = true;
            SafeCall(OnEnable, nameof(OnEnable));
        }
        if (!Started && !StartQueued && _enabled && !IsDestroyed) stage.QueueStart(this);
    }

    internal void Deactivate()
    {
        if (IsDestroyed) return;
        stage.Routines.StopAll(this);
        if (_live)
        {
            _live = false;
            SafeCall(OnDisable, nameof(OnDisable));
        }
    }

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        stage.Routines.StopAll(this);
        if (_live)
        {
            _live = false;
            SafeCall(OnDisable, nameof(OnDisable));
        }
        if (_awoken) SafeCall(OnDestroy, nameof(OnDestroy));
        IsDestroyed = true;
    }

    internal void SafeCall(Action hook, string what)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Log.Error($"{this}.{what} failed: {e}");
        }
    }
}

/// <summary>Which per-frame hooks a component type overrides, so the stage only visits those that need it.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    AfterRender = 4,
    Pointer = 8,
    App = 16,
    Key = 32,
}


internal static class HookMaskOf
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Get([DynamicallyAccessedMembers(Component.CallbackMembers)] Type t)
    {
        if (Cache.TryGetValue(t, out var mask)) return mask;
        return Cache.GetOrAdd(t, Compute(t));
    }

    private static HookMask Compute([DynamicallyAccessedMembers(Component.CallbackMembers)] Type t)
    {
        var m = HookMask.None;
        if (Overrides(t, nameof(Component.Update))) m |= HookMask.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= HookMask.LateUpdate;
        if (Overrides(t, nameof(Component.OnAfterRender))) m |= HookMask.AfterRender;
        return m;
    }

    // Each base type walked is a component type too, so it keeps its methods as the one asked about does.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "every type walked derives from Component, which keeps its methods")]
    private static bool Overrides([DynamicallyAccessedMembers(Component.CallbackMembers)] Type t, string name)
    {
        // The stage calls the hook virtually, so only an override counts; walk the chain to the first declaration.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            var mi = k.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                System.Reflection.BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (mi != null && mi.IsVirtual && mi.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
