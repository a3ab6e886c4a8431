using System.Numerics;

namespace OrchardLink.Stage;

/// <summary>
/// The orthographic camera. It sits on its own scene object ("Main Camera"), so tweens can move it like any object.
/// It shows HalfHeight world units above and below its position, and HalfHeight * Aspect to either side.
/// </summary>
public sealed class OrthoCamera
{
    private int _screenWidth = 480;
    private int _screenHeight = 800;
    private float? _aspect;

    internal OrthoCamera(SceneObject obj)
    {
        gameObject = obj;
        obj.transform.position = new Vector3(0, 0, -10);
    }

    public SceneObject gameObject { get; }

    public Transform transform => gameObject.transform;

    /// <summary>Orthographic size: half the visible height in world units.</summary>
    public float HalfHeight { get; set; } = 4f;

    /// <summary>Width over height of the view; follows the screen size unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)_screenWidth / _screenHeight;
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    public Vector3 Position
    {
        get => gameObject.transform.position;
        set => gameObject.transform.position = value;
    }

    /// <summary>Pixels of the game's viewport.</summary>
    public int ScreenWidth
    {
        get => _screenWidth;
        set => _screenWidth = Math.Max(1, value);
    }

    public int ScreenHeight
    {
        get => _screenHeight;
        set => _screenHeight = Math.Max(1, value);
    }

    public float HalfWidth => HalfHeight * Aspect;

    /// <summary>Pixels of the whole window the picture sits in (the host letterboxes the picture inside it).</summary>
    public int WindowWidth { get; set; } = 480;

    public int WindowHeight { get; set; } = 800;

    /// <summary>
    /// False: the host keeps the picture to the design proportion, bars beside it. True: the picture takes the
    /// whole window (a page arranged for the window's own shape).
    /// </summary>
    public bool FillWindow { get; set; }

    /// <summary>Viewport pixels (from the top-left, y down) to world units.</summary>
    public Vector2 ScreenToWorld(Vector2 px)
    {
        var p = Position;
        var x = p.X + (px.X / _screenWidth - 0.5f) * 2f * HalfWidth;
        var y = p.Y + (0.5f - px.Y / _screenHeight) * 2f * HalfHeight;
        return new Vector2(x, y);
    }

    /// <summary>World units to viewport pixels (from the top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector2 world)
    {
        var p = Position;
        var x = ((world.X - p.X) / (2f * HalfWidth) + 0.5f) * _screenWidth;
        var y = (0.5f - (world.Y - p.Y) / (2f * HalfHeight)) * _screenHeight;
        return new Vector2(x, y);
    }
}
