using System.Numerics;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// A page's second arrangement, for a window wider than it is tall: where its widgets stand then, the pictures
/// shown in only one of the two arrangements, the backgrounds that cover the whole view, and the design area
/// the camera must show whole. The page's template fills it; the screen adaptation switches it. Switching only
/// moves, scales and shows objects, so nothing of the page's state is touched.
/// </summary>
public class WideArrangement : Component
{
    /// <summary>One widget's place in each arrangement (local position and scale under its parent).</summary>
    public sealed class Place
    {
        public SceneObject? Target;
        public Vector3 TallPosition, TallScale, WidePosition, WideScale;
    }

    public readonly List<Place> Places = new();

    /// <summary>Shown only in the page's own (tall) arrangement, or only in the wide one.</summary>
    public readonly List<SceneObject> TallOnly = new();
    public readonly List<SceneObject> WideOnly = new();

    /// <summary>Backgrounds of the wide arrangement: centred on the view and scaled, keeping their shape, to cover it.</summary>
    public readonly List<SpriteRenderer> Cover = new();

    /// <summary>The design rectangle (y down) the camera shows whole in the wide arrangement, margins included.</summary>
    public float Left, Top, Right, Bottom;

    /// <summary>Design y where windows rest in the wide arrangement (the centre of what they cover).</summary>
    public float WindowCentreY = 400f;

    /// <summary>Called after each switch, with the arrangement now in force (true: wide).</summary>
    public Action<bool>? Changed;

    public bool IsWide { get; private set; }

    /// <summary>Records <paramref name="target"/>'s current place as the tall one and the design point as the wide one.</summary>
    public void Add(SceneObject target, Vector3 wideLocal, float wideScale = 1f)
    {
        Vector3 s = target.transform.localScale;
        Places.Add(new Place
        {
            Target = target,
            TallPosition = target.transform.localPosition,
            TallScale = s,
            WidePosition = wideLocal,
            WideScale = new Vector3(s.X * wideScale, s.Y * wideScale, s.Z),
        });
    }

    /// <summary>
    /// The view for a window of <paramref name="aspect"/> (width / height): the design height shown and the design
    /// centre. The rectangle is shown whole; a window wider than it shows more on the sides, a narrower one more above and below.
    /// </summary>
    public (float Height, Vector2 Centre) ViewFor(float aspect)
    {
        float w = Math.Max(1f, Right - Left), h = Math.Max(1f, Bottom - Top);
        float height = aspect > 0f ? Math.Max(h, w / aspect) : h;
        return (height, new Vector2((Left + Right) / 2f, (Top + Bottom) / 2f));
    }

    /// <summary>Puts every widget in its place for the arrangement; the covers follow the view of <paramref name="camera"/>.</summary>
    public void Apply(bool wide, OrthoCamera camera)
    {
        foreach (Place p in Places)
        {
            if (p.Target == null || p.Target.destroyed) continue;
            p.Target.transform.localPosition = wide ? p.WidePosition : p.TallPosition;
            p.Target.transform.localScale = wide ? p.WideScale : p.TallScale;
        }
        foreach (SceneObject o in TallOnly)
            if (!o.destroyed) o.SetActive(!wide);
        foreach (SceneObject o in WideOnly)
            if (!o.destroyed) o.SetActive(wide);
        if (wide) FitCovers(camera);
        bool was = IsWide;
        IsWide = wide;
        if (was != wide) Changed?.Invoke(wide);
    }

    private void FitCovers(OrthoCamera camera)
    {
        Vector3 cam = camera.Position;
        float viewW = 2f * camera.HalfWidth, viewH = 2f * camera.HalfHeight;
        foreach (SpriteRenderer sr in Cover)
        {
            if (sr.destroyed) continue;
            Vector2 size = sr.worldSize;
            if (size.X <= 0f || size.Y <= 0f) continue;
            float k = Math.Max(viewW / size.X, viewH / size.Y);
            Transform t = sr.transform;
            t.position = new Vector3(cam.X, cam.Y, t.position.Z);
            Vector3 parent = t.parent?.lossyScale ?? Vector3.One;
            t.localScale = new Vector3(k / Math.Max(1e-3f, parent.X), k / Math.Max(1e-3f, parent.Y), 1f);
        }
    }
}
