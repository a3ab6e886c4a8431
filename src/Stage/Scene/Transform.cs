/*
 * Places scene objects in a tree by storing local position, rotation and scale and deriving world
 * values from them. Changing a local value marks this transform and its subtree dirty; reading a
 * world value calls Refresh, which brings the parents up to date first and then composes this
 * transform's matrix. World setters convert their value into the parent's space and store the
 * local result, so the cached fields are written in Refresh alone. SetParent keeps the parent
 * link, the child lists and the stage's root list in step, then lets the scene object recompute
 * its active state.
 */
using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>
/// Position, rotation about the screen normal (degrees, counter-clockwise positive) and scale of a scene object,
/// relative to its parent. World values are derived on demand and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localEulerZ;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // Cached world state; valid while !_dirty. A dirty transform always has dirty descendants.
    private bool _dirty = true;
    /// <summary>
    /// Read these cached fields, here or on _parent, only after Refresh has run on that transform,
    /// as they may otherwise be out of date.
    /// </summary>
    private Matrix3x2 _world;
    private float _worldZ;
    private float _worldEulerZ;
    private Vector3 _lossyScale;
    private int _version;

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }

    public string name => gameObject.name;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    /// <summary>Bumped whenever the world placement of this transform may have changed.</summary>
    internal int Version => _version;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// The live list, not a copy. Change it through the parenting methods, so that a child's
    /// _parent and its place in this list always agree.
    /// </summary>
    internal List<Transform> Children => _children;

    /// <summary>The first direct child with the name; a path "a/b" descends.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Only the first living child with the name is followed, with no backtracking: if two
            // children are called "a" and only the second holds "b", "a/b" gives null. Inactive
            // children are found too.
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.gameObject.destroyed || c.gameObject.name != part) continue;
                next = c;
                break;
            }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    /// <summary>
    /// Counts a transform as a child of itself, which is how SetParent also refuses to parent an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            // A NaN or infinity would spread through the matrix product to every descendant, so
            // the old value is kept and only a warning is logged.
            if (!Finite(value)) { Log.Warn($"{name}: ignored non-finite local position {value}"); return; }
            _localPosition = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation in degrees about the screen normal, counter-clockwise positive.</summary>
    public float localEulerZ
    {
        get => _localEulerZ;
        set
        {
            if (!float.IsFinite(value)) { Log.Warn($"{name}: ignored non-finite rotation {value}"); return; }
            _localEulerZ = value;
            MarkDirty();
        }
    }

    /// <summary>Same as <see cref="localEulerZ"/>.</summary>
    public float localRotation
    {
        get => localEulerZ;
        set => localEulerZ = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (!Finite(value)) { Log.Warn($"{name}: ignored non-finite scale {value}"); return; }
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 position
    {
        get
        {
            Refresh();
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            if (!Finite(value)) { Log.Warn($"{name}: ignored non-finite position {value}"); return; }
            if (_parent == null)
            {
                localPosition = value;
                return;
            }
            _parent.Refresh();
            // With a parent at (10, 0), unrotated and scaled by 2, world (14, 6) becomes local (2,
            // 3). A parent with a zero X or Y scale has no inverse, so the local point stays at
            // zero, on the parent's origin.
            var local2 = Vector2.Zero;
            if (Matrix3x2.Invert(_parent._world, out var inv))
                local2 = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            var sz = _parent._lossyScale.Z;
            var lz = sz != 0 ? (value.Z - _parent._worldZ) / sz : 0;
            localPosition = new Vector3(local2, lz);
        }
    }

    /// <summary>World rotation in degrees about the screen normal, counter-clockwise positive.</summary>
    public float eulerZ
    {
        get
        {
            Refresh();
            return _worldEulerZ;
        }
        set
        {
            if (!float.IsFinite(value)) { Log.Warn($"{name}: ignored non-finite rotation {value}"); return; }
            // Angles add down the chain and are not wrapped: under a parent at 30, asking for 90
            // stores 60, and 350 under 20 reads back as 370 if set locally.
            localEulerZ = _parent == null ? value : value - _parent.eulerZ;
        }
    }

    /// <summary>Same as <see cref="eulerZ"/>.</summary>
    public float rotation
    {
        get => eulerZ;
        set => eulerZ = value;
    }

    /// <summary>The product of the scales down the chain (exact without rotated non-uniform parents).</summary>
    public Vector3 lossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>Maps local x, y to world x, y.</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        // Z takes no part in the rotation; it is only scaled and offset.
        return new Vector3(p, _worldZ + local.Z * _lossyScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        var p = Matrix3x2.Invert(_world, out var inv) ? Vector2.Transform(new Vector2(world.X, world.Y), inv) : Vector2.Zero;
        var sz = _lossyScale.Z;
        return new Vector3(p, sz != 0 ? (world.Z - _worldZ) / sz : 0);
    }

    /// <summary>Moves by a world offset.</summary>
    public void Translate(Vector3 worldOffset) => position += worldOffset;

    /// <summary>
    /// Re-parents this transform. With worldPositionStays the world position, rotation and (as far as the parent's
    /// scale allows) scale are kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"{name}: cannot be parented under its own descendant {newParent.name}");
            return;
        }
        if (newParent != null && newParent.gameObject.destroyed)
        {
            Log.Error($"{name}: cannot be parented under destroyed {newParent.name}");
            return;
        }

        // The world values must be read before the parent link changes, because afterwards Refresh
        // would compute them through the new parent.
        Vector3 wp = default, ws = default;
        float wr = 0;
        if (worldPositionStays)
        {
            wp = position;
            wr = eulerZ;
            ws = lossyScale;
        }

        var stage = gameObject.Stage;
        // A transform is listed in one place, its parent's children or the stage's roots. Joining
        // the new list puts it last among its siblings.
        if (_parent != null) _parent._children.Remove(this);
        else stage.RemoveRoot(gameObject);
        _parent = newParent;
        if (_parent != null) _parent._children.Add(this);
        else stage.AddRoot(gameObject);
        MarkDirty();

        if (worldPositionStays)
        {
            if (_parent == null)
            {
                _localScale = ws;
                _localEulerZ = wr;
            }
            else
            {
                var ps = _parent.lossyScale;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                _localEulerZ = wr - _parent.eulerZ;
            }
            // Scale and rotation were written straight to the fields, so the cache is marked here.
            // Position goes last through its setter, which converts it into the new parent's
            // space.
            MarkDirty();
            position = wp;
        }

        // Runs after the placement is final, since it may call enable or disable hooks that read
        // this transform.
        gameObject.OnParentChanged();
    }

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    /// <summary>First placement of a new object under its parent (no hooks, no world position to keep).</summary>
    internal void SetParentInitial(Transform p)
    {
        // Skips the root list and the active-state refresh, so it suits only an object that has no
        // parent and is not listed as a root.
        _parent = p;
        p._children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else gameObject.Stage.RemoveRoot(gameObject);
        _parent = null;
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world scale is then stored as the local
    /// one.
    /// </summary>
    private static float Div(float a, float b) => b != 0 ? a / b : a;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private void MarkDirty()
    {
        _version++;
        // Everything below a dirty transform is dirty already, so the walk stops here and repeated
        // setters stay cheap. Refresh keeps this true by cleaning parents before children.
        if (_dirty) return;
        _dirty = true;
        var kids = _children;
        for (var i = 0; i < kids.Count; i++) kids[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var rad = _localEulerZ * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        // Row-vector convention: scale, then rotate, then translate.
        var local = new Matrix3x2(
            _localScale.X * cos, _localScale.X * sin,
            -_localScale.Y * sin, _localScale.Y * cos,
            _localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldEulerZ = _localEulerZ;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            // With row vectors the left matrix applies first, so the order matters: local
            // placement, then the parent's.
            _world = local * _parent._world;
            // With the parent at depth 10 and Z scale 2, a local Z of 3 gives 16.
            _worldZ = _parent._worldZ + _localPosition.Z * _parent._lossyScale.Z;
            _worldEulerZ = _parent._worldEulerZ + _localEulerZ;
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _dirty = false;
    }
}
