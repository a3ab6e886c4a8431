using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// On the camera's scene object: fits the 480 x 800 design area to the viewport once at start-up and
/// publishes the cut as <see cref="clip_height"/>; after each render it lets the play page draw its lines.
/// While a page with a wide arrangement is on show in a window wider than it is tall, it switches that page to
/// it and frames the camera on it over the whole window; back in a tall window, or once the page is being left,
/// it restores the page's own arrangement and the camera of start-up. The switch follows the window at once.
/// </summary>
public class ScreenAdaptation : AdapteInterface
{
    public const string LineShaderName = "Lines/Colored Blended2";

    public static float width;
    public static float height;
    public static float clip_height;
    public static float clip_width;
    public static float maxRatio;
    public static float MainAdShowRatio;
    public static float AdaptionMainRatio;
    /// <summary>The page whose <c>draw()</c> runs after rendering (the play page sets and clears it).</summary>
    public static Component? Page;
    public static bool CanDraw;
    /// <summary>The settled page's wide arrangement, none while no such page is on show (the page sets it, navigation clears it).</summary>
    public static WideArrangement? Arranged;
    /// <summary>World units a window is raised from the page's centre to rest where the arrangement wants it:
    /// the clip margin, or, in a wide arrangement, up to the height it names.</summary>
    public static float WindowLift => _wideLift ?? clip_height;
    private static float? _wideLift;

    /// <summary>The bottom bar, moved up with the camera.</summary>
    public SceneObject? Buttom;
    private Material? _lineMaterial;

    static ScreenAdaptation() => ResetStatics();

    /// <summary>Restores the values the class starts with (used by tests).</summary>
    public static void ResetStatics()
    {
        width = 480f;
        height = 800f;
        clip_height = 0f;
        clip_width = 0f;
        maxRatio = 0.68f;
        MainAdShowRatio = 0.6005f;
        AdaptionMainRatio = 0.72f;
        Page = null;
        CanDraw = false;
        Arranged = null;
        _wideLift = null;
    }

    // The camera as start-up fitted it to the design proportion, restored whenever no wide arrangement is in force.
    private float _tallHalfHeight = 4f, _tallAspect = 480f / 800f, _tallY;
    private WideArrangement? _applied;
    private (int W, int H) _appliedWindow;

    public Material lineMaterial => _lineMaterial ??= new Material { name = "line_draw" };

    public void init() => Adaptation();

    /// <summary>True when the window is wider than it is tall: a page with a wide arrangement then uses it.</summary>
    public static bool WantsWide(int windowWidth, int windowHeight) => windowWidth > windowHeight;

    public override void Adaptation()
    {
        base.Adaptation();
        OrthoCamera camera = stage.Camera;
        float w = width, h = height;
        float sw = camera.ScreenWidth, sh = camera.ScreenHeight;
        bool portrait = GameData.ScreenMode == GameConfig.PORTRAIR;
        float a = w / h;
        float r = portrait ? sw / sh : sh / sw;
        float b = portrait ? a : h / w;

        if (r <= MainAdShowRatio)
        {
            GameData.ShowMainAd = true;
        }

        if (r > AdaptionMainRatio)
        {
            GameData.AdaptionMain = true;
        }

        if (r <= b)
        {
            camera.Aspect = a;
            KeepTall(camera);
            return;
        }

        if (portrait)
        {
            float clipH = r > maxRatio ? w / maxRatio : w * sh / sw;
            camera.HalfHeight = clipH / 100f / 2f;
            camera.Aspect = w / clipH;
            clip_height = (h - clipH) / 2f / 100f;
            CoordinateSystem.Reinit(w, clipH);
            MoveBy(camera.gameObject, 0f, clip_height);
            MoveBy(Buttom, 0f, clip_height);
            KeepTall(camera);
            return;
        }

        float clipW = r > maxRatio ? h / maxRatio : h * sw / sh;
        camera.HalfHeight = h / 100f / 2f;
        camera.Aspect = clipW / h;
        clip_width = (w - clipW) / 2f / 100f;
        CoordinateSystem.Reinit(MathF.Truncate(clipW), h);
        KeepTall(camera);
    }

    private void KeepTall(OrthoCamera camera)
    {
        _tallHalfHeight = camera.HalfHeight;
        _tallAspect = camera.Aspect;
        _tallY = camera.Position.Y;
    }

    public override void Update() => Arrange();

    /// <summary>
    /// Puts the arrangement the window's shape asks for in force, if it is not already: at every frame, and at
    /// once when navigation starts to leave the page (so the slide runs in the tall arrangement).
    /// </summary>
    public void Arrange()
    {
        OrthoCamera camera = stage.Camera;
        WideArrangement? page = Arranged != null && !Arranged.destroyed ? Arranged : null;
        var window = (camera.WindowWidth, camera.WindowHeight);
        // Only the portrait design has a wide arrangement; a landscape design keeps its own fit.
        bool portrait = GameData.ScreenMode == GameConfig.PORTRAIR;
        WideArrangement? wide = page != null && portrait && WantsWide(window.Item1, window.Item2) ? page : null;
        if (wide == _applied && (wide == null || window == _appliedWindow)) return;

        WideArrangement? was = _applied;
        _applied = wide;
        _appliedWindow = window;
        if (wide == null)
        {
            camera.FillWindow = false;
            camera.HalfHeight = _tallHalfHeight;
            camera.Aspect = _tallAspect;
            camera.Position = new Vector3(0f, _tallY, camera.Position.Z);
            _wideLift = null;
            if (was != null && !was.destroyed) was.Apply(false, camera);
            page?.Apply(false, camera);
            return;
        }
        if (was != null && was != wide && !was.destroyed) was.Apply(false, camera);

        // The picture takes the whole window; the camera shows the arrangement's rectangle whole and centred.
        float aspect = (float)window.Item1 / window.Item2;
        var (viewHeight, centre) = wide.ViewFor(aspect);
        camera.FillWindow = true;
        camera.HalfHeight = viewHeight / 100f / 2f;
        camera.Aspect = aspect;
        Vector2 world = CoordinateSystem.FlashToWorld(centre);
        Vector3 pagePos = wide.transform.position;
        camera.Position = new Vector3(pagePos.X + world.X, pagePos.Y + world.Y, camera.Position.Z);
        _wideLift = (CoordinateSystem.Flash_DesignHeight / 2f - wide.WindowCentreY) / 100f;
        wide.Apply(true, camera);
    }

    public override void OnAfterRender()
    {
        if (!CanDraw || Page == null || Page.destroyed)
        {
            return;
        }

        _ = lineMaterial;
        // Only the play page has a draw(); other pages ignore the call.
        Page.gameObject.SendMessage("draw");
    }
}
