using System.Numerics;
using OrchardLink.Stage.Services;

namespace OrchardLink.Stage;

/// <summary>
/// The world: scene objects, the camera, input, the frame loop and the services. Single-threaded: everything but
/// <see cref="Post"/>, <see cref="SendNativeCallback"/> and the input queue runs on the main thread.
/// </summary>
public sealed class StageWorld
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _all = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _afterRenderers = new();
    private readonly List<Component> _pendingStarts = new();
    // Renderers that may be drawn: every one active and enabled, and some that stopped being so since the last frame
    // (left out there). A map holds thousands of renderers on objects out of play; the render list walks only these.
    private readonly List<SpriteRenderer> _sorted = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<RenderItem> _renderList = new();
    private readonly object _inputGate = new();
    private List<InputEvent> _input = new();
    private List<InputEvent> _inputSwap = new();
    private readonly PointerEvent _dragEvent = new();
    private long _seq;
    private bool _needsCompact;
    private bool _inFrame;

    // Pointer state: the object a press landed on keeps the drags and the release.
    private SceneObject? _pressTarget;
    private Collider2D? _pressCollider;
    private bool _pointerHeld;
    private Vector2 _pointerPx;
    private int _pressFrame;

    private enum InputKind { Down, Move, Up, Key, KeyUp, Tap }

    private readonly record struct InputEvent(InputKind Kind, Vector2 Px, string? Key);

    // Keys: what is held now, and the components that took the keys for themselves (top of the list first).
    private readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    private readonly List<Component> _keyGrabs = new();
    private int _pointerActivity;

    public StageWorld(StageServices services)
    {
        Services = services;
        Current = this;
        Device.Current = services.Device;
        Clock.Reset();
        Textures.Clear();
        Routines = new RoutineRunner();
        var cam = CreateObject("Main Camera");
        Camera = new OrthoCamera(cam);
        SetScreenSize(services.Device.ScreenWidth, services.Device.ScreenHeight);
        SetWindowSize(Camera.ScreenWidth, Camera.ScreenHeight);
    }

    /// <summary>The stage made last; the game's statics reach the services through it.</summary>
    public static StageWorld? Current { get; private set; }

    public StageServices Services { get; }

    public OrthoCamera Camera { get; }

    /// <summary>Sprites to draw, back to front, built by the last <see cref="Step"/>.</summary>
    public IReadOnlyList<RenderItem> RenderList => _renderList;

    /// <summary>Lines and quads from the last after-render phase, drawn over the frame.</summary>
    public ImmediateDraw Immediate { get; } = new();

    /// <summary>What the last <see cref="Step"/> changed on screen: the host draws only what changed.</summary>
    public FrameDamage Damage { get; } = new();

    internal RoutineRunner Routines { get; }

    /// <summary>Top-level objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Routines now waiting to resume.</summary>
    public int RunningRoutines => Routines.Count;

    /// <summary>Whether the pointer is down after a press that landed on an object.</summary>
    public SceneObject? PressedObject => _pointerHeld ? _pressTarget : null;

    // Objects ------------------------------------------------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name ?? "", NextSeq());
        if (parent != null && parent.destroyed)
        {
            Log.Error($"{name}: parent {parent.name} is destroyed; made at the top level");
            parent = null;
        }
        if (parent == null)
        {
            _roots.Add(o);
            o.InitActive(true);
        }
        else
        {
            o.transform.SetParentInitial(parent.transform);
            o.InitActive(parent.activeInHierarchy);
        }
        return o;
    }

    /// <summary>The first live object with the name, depth-first in creation order; active ones are preferred.</summary>
    public SceneObject? Find(string name)
    {
        SceneObject? inactive = null;
        foreach (var r in _roots)
        {
            var f = FindIn(r, name, ref inactive);
            if (f != null) return f;
        }
        return inactive;
    }

    private static SceneObject? FindIn(SceneObject o, string name, ref SceneObject? inactive)
    {
        if (o.destroyed) return null;
        if (o.name == name)
        {
            if (o.activeInHierarchy) return o;
            inactive ??= o;
        }
        var kids = o.transform.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var f = FindIn(kids[i].gameObject, name, ref inactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Destroys the object and its subtree now: disable and destroy hooks, listeners cleared, no calls afterwards.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        if (obj == Camera.gameObject)
        {
            Log.Error("the camera object cannot be destroyed");
            return;
        }
        var list = new List<SceneObject>();
        Collect(obj, list);
        foreach (var o in list) o.MarkDestroyed();
        obj.transform.DetachFromParentForDestroy();
        if (_pressTarget != null && _pressTarget.destroyed)
        {
            _pressTarget = null;
            _pressCollider = null;
        }
        foreach (var o in list)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                c.RunDestroy();
                if (c is EventDispatcher d) d.ClearOnDestroy();
            }
        }
        _needsCompact = true;
    }

    /// <summary>Destroys one component; its object stays.</summary>
    public void DestroyComponent(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.RunDestroy();
        if (c is EventDispatcher d) d.ClearOnDestroy();
        c.gameObject.Components.Remove(c);
        _needsCompact = true;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var kids = o.transform.Children;
        for (var i = 0; i < kids.Count; i++) Collect(kids[i].gameObject, into);
    }

    // Screen, input and notifications ----------------------------------------------------------------------------

    /// <summary>The game's viewport in pixels (camera and device screen size follow).</summary>
    public void SetScreenSize(int width, int height)
    {
        Camera.ScreenWidth = width;
        Camera.ScreenHeight = height;
        Services.Device.ScreenWidth = Camera.ScreenWidth;
        Services.Device.ScreenHeight = Camera.ScreenHeight;
    }

    /// <summary>The whole window's client area in pixels; the picture (<see cref="SetScreenSize"/>) lies inside it.</summary>
    public void SetWindowSize(int width, int height)
    {
        Camera.WindowWidth = Math.Max(1, width);
        Camera.WindowHeight = Math.Max(1, height);
    }

    public void PointerDown(Vector2 px) => QueueInput(new InputEvent(InputKind.Down, px, null));

    /// <summary>The pointer moved, held or not (a hover only updates <see cref="PointerWorld"/>).</summary>
    public void PointerMove(Vector2 px) => QueueInput(new InputEvent(InputKind.Move, px, null));

    public void PointerUp(Vector2 px) => QueueInput(new InputEvent(InputKind.Up, px, null));

    /// <summary>
    /// A key went down, by name ("Escape", "Return", "Tab", "Shift", "H", ...); components get
    /// <see cref="Component.OnKey"/> and the key counts as held until <see cref="KeyUp"/>.
    /// </summary>
    public void KeyDown(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        QueueInput(new InputEvent(InputKind.Key, default, key));
    }

    /// <summary>A key was let go; components get <see cref="Component.OnKeyUp"/>.</summary>
    public void KeyUp(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        QueueInput(new InputEvent(InputKind.KeyUp, default, key));
    }

    /// <summary>
    /// A press and release at a world point in one frame, as a click there would be; used by keyboard play.
    /// It does not count as pointer use (<see cref="PointerActivity"/>) and leaves <see cref="PointerWorld"/> alone.
    /// </summary>
    public void Tap(Vector2 world) => QueueInput(new InputEvent(InputKind.Tap, world, null));

    /// <summary>Whether the key is down, as far as the events delivered so far tell.</summary>
    public bool IsKeyDown(string key) => _keysHeld.Contains(key);

    /// <summary>Grows by one at every pointer event delivered (press, move, release); keyboard taps leave it.</summary>
    public int PointerActivity => _pointerActivity;

    /// <summary>Where the pointer was last seen, in world units.</summary>
    public Vector2 PointerWorld => Camera.ScreenToWorld(_pointerPx);

    /// <summary>
    /// While <paramref name="c"/> holds the keys (and is active), only it hears key events: a modal view over the
    /// game takes them so the page below does not act on the same press. The latest grab wins.
    /// </summary>
    public void GrabKeys(Component c)
    {
        _keyGrabs.Remove(c);
        _keyGrabs.Add(c);
    }

    public void ReleaseKeys(Component c) => _keyGrabs.Remove(c);

    /// <summary>The component holding the keys now, if any.</summary>
    public Component? KeyHolder
    {
        get
        {
            for (var i = _keyGrabs.Count - 1; i >= 0; i--)
            {
                var c = _keyGrabs[i];
                if (c.IsDestroyed) { _keyGrabs.RemoveAt(i); continue; }
                if (c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    private void QueueInput(InputEvent e)
    {
        lock (_inputGate) _input.Add(e);
    }

    /// <summary>Raised after the components heard of a pause (true) or resume (false).</summary>
    public event Action<bool>? Paused;

    /// <summary>Raised after the components heard of a focus change.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised after the components heard that the app is closing.</summary>
    public event Action? Quitting;

    /// <summary>The app was sent to the background (true) or came back (false). Delivered at once.</summary>
    public void NotifyPause(bool paused)
    {
        MakeCurrent();
        Broadcast(static (c, v) => c.OnPause(v), paused, nameof(Component.OnPause));
        Raise(Paused, paused);
    }

    /// <summary>The window gained (true) or lost (false) focus. Delivered at once.</summary>
    public void NotifyFocus(bool focused)
    {
        MakeCurrent();
        Broadcast(static (c, v) => c.OnFocus(v), focused, nameof(Component.OnFocus));
        Raise(FocusChanged, focused);
    }

    /// <summary>The app is closing; components get <see cref="Component.OnQuit"/> now.</summary>
    public void NotifyQuit()
    {
        MakeCurrent();
        Broadcast(static (c, _) => c.OnQuit(), false, nameof(Component.OnQuit));
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Error($"quit handler failed: {e}"); }
    }

    // Application events arrive between frames; what they run reads the statics a frame sets (clock, device).
    private void MakeCurrent()
    {
        Current = this;
        Device.Current = Services.Device;
    }

    private static void Raise(Action<bool>? handler, bool value)
    {
        try { handler?.Invoke(value); }
        catch (Exception e) { Log.Error($"notification handler failed: {e}"); }
    }

    private void Broadcast(Action<Component, bool> call, bool value, string what)
    {
        var n = _all.Count;
        for (var i = 0; i < n && i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.isActiveAndEnabled) continue;
            try { call(c, value); }
            catch (Exception e) { Log.Error($"{c}.{what} failed: {e}"); }
        }
    }

    /// <summary>Queues work for the main-thread phase of the next frame. Safe from any thread.</summary>
    public void Post(Action a) => Services.Queue.Post(a);

    /// <summary>
    /// A call from the native side: at the next frame, the method is sent by name to the object with that name.
    /// Safe from any thread.
    /// </summary>
    public void SendNativeCallback(string objectName, string methodName, string arg)
    {
        Post(() =>
        {
            var o = Find(objectName);
            if (o == null)
            {
                Log.Warn($"native callback {methodName}: no object named {objectName}");
                return;
            }
            o.SendMessage(methodName, arg);
        });
    }

    // The frame ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// One frame: main-thread queue, pending starts, input, updates (tweens and routines), late updates, the render
    /// list, after-render hooks.
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (_inFrame)
        {
            Log.Error("StageWorld.Step called from inside a frame; ignored");
            return;
        }
        _inFrame = true;
        try
        {
            if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0) deltaSeconds = 0;
            Current = this;
            Device.Current = Services.Device;
            Clock.deltaTime = deltaSeconds;
            Clock.time += deltaSeconds;
            Clock.frameCount++;

            Services.Queue.Drain();
            RunPendingStarts();
            ProcessInput();
            RunPendingStarts(); // objects made by a click take part in this frame's update

            var n = _updaters.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _updaters[i];
                if (!c.Started || !c.isActiveAndEnabled) continue;
                try { c.Update(); }
                catch (Exception e) { Log.Error($"{c}.Update failed: {e}"); }
            }
            Routines.Step();

            n = _lateUpdaters.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _lateUpdaters[i];
                if (!c.Started || !c.isActiveAndEnabled) continue;
                try { c.LateUpdate(); }
                catch (Exception e) { Log.Error($"{c}.LateUpdate failed: {e}"); }
            }

            BuildRenderList();

            Immediate.Clear();
            n = _afterRenderers.Count;
            for (var i = 0; i < n; i++)
            {
                var c = _afterRenderers[i];
                if (!c.Started || !c.isActiveAndEnabled) continue;
                try { c.OnAfterRender(); }
                catch (Exception e) { Log.Error($"{c}.OnAfterRender failed: {e}"); }
            }

            Damage.Track(_renderList, Immediate.Shapes, Camera);
            if (_needsCompact) Compact();
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        // Starts may create objects whose starts run in the same pass.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.isActiveAndEnabled) continue; // queued again when it becomes active
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Log.Error($"{c}.Start failed: {e}"); }
        }
        _pendingStarts.Clear();
    }

    private void ProcessInput()
    {
        lock (_inputGate)
        {
            (_input, _inputSwap) = (_inputSwap, _input);
        }
        var events = _inputSwap;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputKind.Down: _pointerActivity++; HandleDown(e.Px); break;
                case InputKind.Move: _pointerActivity++; _pointerPx = e.Px; break;
                case InputKind.Up: _pointerActivity++; HandleUp(e.Px); break;
                case InputKind.Key: _keysHeld.Add(e.Key!); HandleKey(e.Key!, true); break;
                case InputKind.KeyUp:
                    // A release without its press (focus came back mid-press) is still news to a holder.
                    _keysHeld.Remove(e.Key!);
                    HandleKey(e.Key!, false);
                    break;
                case InputKind.Tap: HandleTap(e.Px); break;
            }
        }
        events.Clear();

        // Drags every frame while held, from the frame after the press.
        if (_pointerHeld && _pressTarget != null && _pressFrame != Clock.frameCount && _pressTarget.activeInHierarchy)
        {
            _dragEvent.screen = _pointerPx;
            _dragEvent.world = Camera.ScreenToWorld(_pointerPx);
            _dragEvent.target = _pressTarget;
            _dragEvent.collider = _pressCollider;
            Deliver(_pressTarget, 1, _dragEvent);
        }
    }

    private void HandleDown(Vector2 px)
    {
        _pointerPx = px;
        if (_pointerHeld) HandleUp(px); // a lost release: end the old press first
        var world = Camera.ScreenToWorld(px);
        var hit = HitTest(world);
        _pointerHeld = true;
        _pressFrame = Clock.frameCount;
        _pressCollider = hit;
        _pressTarget = hit?.gameObject;
        if (_pressTarget != null)
            Deliver(_pressTarget, 0, new PointerEvent(px, world) { target = _pressTarget, collider = hit });
    }

    private void HandleUp(Vector2 px)
    {
        _pointerPx = px;
        var target = _pressTarget;
        var col = _pressCollider;
        _pointerHeld = false;
        _pressTarget = null;
        _pressCollider = null;
        if (target == null || target.destroyed) return;
        Deliver(target, 2, new PointerEvent(px, Camera.ScreenToWorld(px)) { target = target, collider = col });
    }

    private void HandleKey(string key, bool down)
    {
        var holder = KeyHolder;
        if (holder != null)
        {
            SendKey(holder, key, down);
            return;
        }
        var n = _all.Count;
        for (var i = 0; i < n && i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.Started || !c.isActiveAndEnabled) continue;
            SendKey(c, key, down);
            // A handler may have taken the keys (opened a modal view): the rest of this press is its own.
            if (KeyHolder != null) return;
        }
    }

    private static void SendKey(Component c, string key, bool down)
    {
        try
        {
            if (down) c.OnKey(key);
            else c.OnKeyUp(key);
        }
        catch (Exception e) { Log.Error($"{c}.{(down ? nameof(Component.OnKey) : nameof(Component.OnKeyUp))} failed: {e}"); }
    }

    private void HandleTap(Vector2 world)
    {
        var keep = _pointerPx;
        var px = Camera.WorldToScreen(world);
        HandleDown(px);
        HandleUp(px);
        _pointerPx = keep;
    }

    private static void Deliver(SceneObject target, int kind, PointerEvent e)
    {
        var comps = target.Components;
        var n = comps.Count;
        for (var i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (kind == 0) c.OnPointerDown(e);
                else if (kind == 1) c.OnPointerDrag(e);
                else c.OnPointerUp(e);
            }
            catch (Exception ex)
            {
                Log.Error($"{c} pointer handler failed: {ex}");
            }
            if (target.destroyed) return;
        }
    }

    /// <summary>
    /// The collider a press at this world point lands on: the one whose object is drawn in front (layer, order,
    /// depth, creation), among enabled colliders of active objects. Null when none.
    /// </summary>
    public Collider2D? HitTest(Vector2 world)
    {
        Collider2D? best = null;
        SortKey bestKey = default;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.isActiveAndEnabled || !c.OverlapPoint(world)) continue;
            var key = KeyOf(c);
            if (best == null || Compare(key, bestKey) > 0)
            {
                best = c;
                bestKey = key;
            }
        }
        return best;
    }

    private static SortKey KeyOf(Collider2D c)
    {
        if (c.sortingLayerName != null) return new SortKey(c.LayerIndex, c.sortingOrder, c.transform.position.Z, c.Seq);
        for (var o = c.gameObject; o != null; o = o.parent)
        {
            var r = o.GetComponent<SpriteRenderer>();
            if (r != null) return new SortKey(r.LayerIndex, r.sortingOrder, c.transform.position.Z, r.Seq);
        }
        return new SortKey(0, 0, c.transform.position.Z, c.Seq);
    }

    private readonly record struct SortKey(int Layer, int Order, float Depth, long Seq);

    /// <summary>Positive when a is drawn in front of b.</summary>
    private static int Compare(in SortKey a, in SortKey b)
    {
        if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1; // larger z is farther from the camera
        return a.Seq < b.Seq ? -1 : a.Seq > b.Seq ? 1 : 0;
    }

    private static int Compare(SpriteRenderer a, SpriteRenderer b)
    {
        if (a.LayerIndex != b.LayerIndex) return a.LayerIndex < b.LayerIndex ? -1 : 1;
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
        if (a.KeyDepth != b.KeyDepth) return a.KeyDepth > b.KeyDepth ? -1 : 1;
        return a.Seq < b.Seq ? -1 : a.Seq > b.Seq ? 1 : 0;
    }

    private void BuildRenderList()
    {
        var list = _sorted;
        int kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.isActiveAndEnabled)
            {
                // Out of the list until it is active and enabled again (Activate brings it back).
                r.InSorted = false;
                continue;
            }
            r.KeyVisible = r.material.mainTexture is { IsMissing: false };
            r.KeyDepth = r.KeyVisible ? r.transform.position.Z : 0;
            list[kept++] = r;
        }
        list.RemoveRange(kept, list.Count - kept);
        // Insertion sort: the order rarely changes between frames, so this is close to one pass. The order is total
        // (the sequence number breaks ties), so sorting only these gives the drawn ones the order sorting all would.
        for (var i = 1; i < list.Count; i++)
        {
            var r = list[i];
            if (Compare(list[i - 1], r) <= 0) continue;
            var j = i - 1;
            while (j >= 0 && Compare(list[j], r) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = r;
        }
        _renderList.Clear();
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.KeyVisible) continue;
            var m = r.material;
            var tex = m.mainTexture!;
            var size = r.worldSize;
            if (r.flipX) size.X = -size.X;
            if (r.flipY) size.Y = -size.Y;
            _renderList.Add(new RenderItem(tex, r.transform.localToWorld, m.DrawColor, m.mainTextureOffset,
                m.mainTextureScale, r.LayerIndex, r.sortingOrder, size, r.KeyDepth));
        }
    }

    /// <summary>A renderer became active and enabled: it takes part in the render list again.</summary>
    internal void NoteShown(SpriteRenderer r)
    {
        if (r.InSorted) return;
        r.InSorted = true;
        _sorted.Add(r);
    }

    private void Compact()
    {
        _needsCompact = false;
        _all.RemoveAll(static c => c.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _afterRenderers.RemoveAll(static c => c.IsDestroyed);
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _roots.RemoveAll(static o => o.destroyed);
    }

    // Bookkeeping --------------------------------------------------------------------------------------------------

    internal long NextSeq() => ++_seq;

    internal void Register(Component c)
    {
        _all.Add(c);
        if ((c.Hooks & HookMask.Update) != 0) _updaters.Add(c);
        if ((c.Hooks & HookMask.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((c.Hooks & HookMask.AfterRender) != 0) _afterRenderers.Add(c);
        if (c is Collider2D col) _colliders.Add(col);
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _pendingStarts.Add(c);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
}
