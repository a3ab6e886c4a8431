using OrchardLink.Game.Data;
using OrchardLink.Stage;

namespace OrchardLink.Game.Display;

/// <summary>
/// On the camera's scene object: fits the 480 x 800 design area to the viewport once at start-up and
/// publishes the cut as <see cref="clip_height"/>; after each render it lets the play page draw its lines.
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
    }

    public Material lineMaterial => _lineMaterial ??= new Material { name = "line_draw" };

    public void init() => Adaptation();

    public new void Adaptation()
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
            return;
        }

        float clipW = r > maxRatio ? h / maxRatio : h * sw / sh;
        camera.HalfHeight = h / 100f / 2f;
        camera.Aspect = clipW / h;
        clip_width = (w - clipW) / 2f / 100f;
        CoordinateSystem.Reinit(MathF.Truncate(clipW), h);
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
