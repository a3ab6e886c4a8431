using System.Diagnostics.CodeAnalysis;

namespace OrchardLink.Stage;

/// <summary>
/// A node of the scene: a name, an active flag, a transform with parent and children, and components.
/// Created through <see cref="StageWorld.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(StageWorld stage, string name, long seq)
    {
        Stage = stage;
        this.name = name;
        Seq = seq;
        transform = new Transform(this);
    }

    public string name { get; set; }

    /// <summary>Free text for the game's own use (the host's debug overlay shows it).</summary>
    public string tag { get; set; } = "";

    public Transform transform { get; }

    public StageWorld Stage { get; }

    /// <summary>Creation order, used to break ties in drawing and hit testing.</summary>
    internal long Seq { get; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => _activeInHierarchy && !destroyed;

    public bool destroyed { get; private set; }

    public SceneObject? parent => transform.parent?.gameObject;

    internal List<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a type known only at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first from this object; inactive descendants are skipped unless includeInactive.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var found = kids[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        var kids = transform.Children;
        for (var i = 0; i < kids.Count; i++) kids[i].gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of this object that has one, with the argument or none.
    /// The most-derived declaration wins; a name no component has is ignored. Destroyed objects get nothing.
    /// </summary>
    public void SendMessage(string methodName, object? arg = null)
    {
        if (destroyed || string.IsNullOrEmpty(methodName)) return;
        var n = _components.Count;
        for (var i = 0; i < n && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            var target = NamedCallbacks.Resolve(c.GetType(), methodName, arg);
            if (target == null) continue;
            try
            {
                target(c, arg);
            }
            catch (Exception e)
            {
                Log.Error($"{name}.{methodName} failed: {e}");
            }
            if (destroyed) return;
        }
    }

    /// <summary>
    /// The typed form of <see cref="SendMessage(string, object?)"/>: calls <paramref name="call"/> on every live
    /// component of this object that is a <typeparamref name="T"/>. Destroyed objects get nothing; a failing call
    /// is logged and the others still run.
    /// </summary>
    public void SendMessage<T>(Action<T> call) where T : class
    {
        if (destroyed) return;
        var n = _components.Count;
        for (var i = 0; i < n && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed || c is not T target) continue;
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                Log.Error($"{name}.{typeof(T).Name} message failed: {e}");
            }
            if (destroyed) return;
        }
    }

    /// <summary>Destroys this object, its components and its whole subtree at once.</summary>
    public void Destroy() => Stage.Destroy(this);

    public override string ToString() => name;

    internal void Attach(Component c)
    {
        if (destroyed)
        {
            Log.Error($"{name}: component {c.GetType().Name} added to a destroyed object");
            return;
        }
        c.Bind(this, Stage.NextSeq());
        _components.Add(c);
        Stage.Register(c);
        if (activeInHierarchy) c.Activate();
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>Recomputes the hierarchy flag here and below, running enable and disable hooks for changes.</summary>
    internal void RefreshActive()
    {
        var p = parent;
        var now = _activeSelf && !destroyed && (p == null ? true : p.activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            for (var i = 0; i < _components.Count; i++) _components[i].Activate();
        }
        else
        {
            for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
        }
        var kids = transform.Children;
        for (var i = 0; i < kids.Count; i++) kids[i].gameObject.RefreshActive();
    }

    /// <summary>Used for root objects made by the stage: they start active.</summary>
    internal void InitActive(bool parentActive) => _activeInHierarchy = _activeSelf && parentActive;

    internal void MarkDestroyed() => destroyed = true;
}
