using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>Behaviour shared by <see cref="Sprite"/> and <see cref="BaseSprite"/>, which have different bases.</summary>
internal static class DisplayOps
{
    /// <summary>
    /// Sets (1, 1, 1, a) on the object's first material, children first (depth-first, in child order).
    /// With <paramref name="useTint"/> a material carrying "_TintColor" gets it there instead of the main colour.
    /// </summary>
    public static void ApplyAlpha(SceneObject obj, float a, bool useTint)
    {
        Transform t = obj.transform;
        int n = t.childCount;
        for (int i = 0; i < n; i++)
        {
            ApplyAlpha(t.GetChild(i).gameObject, a, useTint);
        }

        SpriteRenderer? r = obj.GetComponent<SpriteRenderer>();
        if (r == null)
        {
            return;
        }

        Material? m = r.materials.Length > 0 ? r.materials[0] : r.material;
        if (m == null)
        {
            return;
        }

        var white = new System.Numerics.Vector4(1f, 1f, 1f, a);
        if (useTint && m.HasProperty("_TintColor"))
        {
            m.SetColor("_TintColor", white);
            return;
        }

        m.color = white;
    }

    /// <summary>Enables or disables the object's 2D collider, if it has one.</summary>
    public static void SetColliderEnabled(SceneObject obj, bool on)
    {
        Collider2D? collider = obj.GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.enabled = on;
        }
    }

    /// <summary>
    /// Sends the per-frame callback: to the page under "target" when the table names one, else to
    /// <paramref name="self"/>; the table is the argument (none when absent).
    /// </summary>
    public static void SendCallback(SceneObject self, string? handle, ParamTable? para)
    {
        if (handle == null)
        {
            return;
        }

        SceneObject receiver = self;
        if (para != null && para.ContainsKey("target"))
        {
            switch (para["target"])
            {
                case Component c:
                    receiver = c.gameObject;
                    break;
                case SceneObject o:
                    receiver = o;
                    break;
            }
        }

        receiver.SendMessage(handle, para);
    }

    public static void LogNan(float value) => Log.Warn("is Nan============" + value);

    /// <summary>A design rotation (degrees) onto the transform, whose sense is the opposite; NaN is logged and leaves the last one.</summary>
    public static void ApplyRotation(Transform transform, float rotation)
    {
        if (float.IsNaN(rotation))
        {
            LogNan(rotation);
            return;
        }

        transform.rotation = -rotation;
    }
}
