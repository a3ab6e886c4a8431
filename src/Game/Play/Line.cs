using System.Numerics;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Play;

/// <summary>
/// A polyline in design coordinates, drawn after rendering through the stage's immediate shapes: thin lines at
/// width 1, otherwise one quad per segment whose width follows the screen width.
/// </summary>
public class Line
{
    /// <summary>Depth of the drawn points in front of the camera's near plane (an orthographic 2D camera clips at 0).</summary>
    private const float NearClipMargin = 0.00001f;

    public List<Vec> pts;
    protected float lineWidth;
    public Vector4 color;
    private float nearClip;
    private bool _nearClipSet;

    public Line()
    {
        pts = new List<Vec>();
        lineWidth = 4f;
        color = new Vector4(1f, 1f, 1f, 1f);
    }

    /// <summary>Width in screen pixels, roughly; 1 draws thin lines.</summary>
    public float LineWidth => lineWidth;

    /// <summary>The world point of <c>pts[index]</c>, at depth <c>nearClip</c>.</summary>
    public Vector3 GetPoint(int index)
    {
        if (!_nearClipSet)
        {
            nearClip = NearClipMargin;
            _nearClipSet = true;
        }

        Vec v = pts[index];
        return new Vector3(CoordinateSystem.FlashXToWorldX(v.x) / 100f, CoordinateSystem.FlashYToWorldY(v.y) / 100f,
            nearClip);
    }

    public void RenderLines()
    {
        int k = pts.Count;
        var stage = StageWorld.Current;
        if (k < 2 || stage == null)
        {
            return;
        }

        var draw = stage.Immediate;
        var camera = stage.Camera;
        float screenWidth = Math.Max(1, camera.ScreenWidth);
        if (lineWidth == 1f)
        {
            // One screen pixel in world units.
            float pixel = 2f * camera.HalfHeight / Math.Max(1, camera.ScreenHeight);
            for (int i = 1; i < k; i++)
            {
                Vector3 a = GetPoint(i - 1), b = GetPoint(i);
                draw.Line(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), pixel, color);
            }

            return;
        }

        float half = lineWidth * 2.5f / screenWidth;
        for (int i = 1; i < k; i++)
        {
            Vector3 a3 = GetPoint(i - 1), b3 = GetPoint(i);
            Vector2 a = new(a3.X, a3.Y), b = new(b3.X, b3.Y);
            Vector2 v = new(a.Y - b.Y, b.X - a.X);
            float len = v.Length();
            if (len == 0f)
            {
                continue;
            }

            Vector2 o = v / len * half;
            draw.Quad(a - o, a + o, b + o, b - o, color);
        }
    }
}
