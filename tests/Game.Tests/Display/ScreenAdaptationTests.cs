/*
 * Checks how the camera, the visible design area and the layout flags follow the screen's
 * width-to-height ratio. Adapt builds a stage of a given size, attaches the adapter and a bottom
 * bar, and runs init; the tests then read the results from the camera and from static fields.
 * Because statics outlive a test, the class sits in a collection whose tests do not run in
 * parallel. Each caller of Adapt owns the returned stage and disposes it with using.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Display;

/// <summary>Counts the presses that reach its object.</summary>
public class PressProbe : Component
{
    public int Downs;
    public int Ups;

    public override void OnPointerDown(PointerEvent e) => Downs++;

    public override void OnPointerUp(PointerEvent e) => Ups++;
}

[Collection("GameStatics")]
public sealed class ScreenAdaptationTests
{
    /// <summary>
    /// The largest cut, in world units of 100 design units: the ratio counts as at most 0.68, so
    /// 480 / 0.68 = 705.88 of 800 design units stay visible, and half the lost 94.12 is about 0.47.
    /// </summary>
    private static readonly float MaxCut = (800f - 480f / 0.68f) / 200f;

    private static (GameTestStage Game, ScreenAdaptation Adapt, SceneObject Bar) Adapt(int w, int h)
    {
        var game = new GameTestStage(screenWidth: w, screenHeight: h);
        var adapt = game.Camera.gameObject.AddComponent<ScreenAdaptation>();
        SceneObject bar = game.CreateObject("bottom");
        bar.transform.position = new Vector3(0f, -3.5f, 0f);
        // The bar is assigned before init because init is what shifts it.
        adapt.Buttom = bar;
        adapt.init();
        return (game, adapt, bar);
    }

    /// <summary>
    /// For 640 x 1000 the ratio is 0.64: 480 / 0.64 = 750 design units are visible, so the clip is
    /// (800 - 750) / 200 = 0.25 and the half-height 750 / 200 = 3.75. The rows with a ratio of 0.6
    /// or less keep the full 800.
    /// </summary>
    public static TheoryData<int, int, float, float> Screens => new()
    {
        // width, height, clip_height, camera half-height
        { 480, 800, 0f, 4f },
        { 600, 1000, 0f, 4f },
        { 720, 1280, 0f, 4f },
        { 640, 1000, 0.25f, 3.75f },
        { 1536, 2048, MaxCut, 480f / 0.68f / 200f },
        { 800, 800, MaxCut, 480f / 0.68f / 200f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Camera_and_clip_for_the_usual_screens(int w, int h, float clip, float halfHeight)
    {
        var (game, _, bar) = Adapt(w, h);
        using (game)
        {
            Assert.Equal(clip, ScreenAdaptation.clip_height, 4);
            Assert.Equal(halfHeight, game.Camera.HalfHeight, 4);
            float visibleH = halfHeight * 200f;
            Assert.Equal(480f / visibleH, game.Camera.Aspect, 4);
            // Raising the camera by the clip makes up for the smaller half-height, so the top edge
            // stays at world 4, as in 0.25 + 3.75.
            Assert.Equal(clip, game.Camera.Position.Y, 4);
            Assert.Equal(-10f, game.Camera.Position.Z);
            Assert.Equal(-3.5f + clip, bar.transform.position.Y, 4);
            Assert.Equal(clip == 0f ? 800f : visibleH, CoordinateSystem.Flash_Clip_height, 2);
            Assert.Equal(0f, ScreenAdaptation.clip_width);
        }
    }

    [Fact]
    public void The_visible_area_runs_from_the_design_top_down_to_the_clip_height()
    {
        var (game, _, _) = Adapt(640, 1000);
        using (game)
        {
            Vector2 top = game.DesignToScreen(240f, 0f);
            Vector2 bottom = game.DesignToScreen(240f, 750f);
            Assert.Equal(320f, top.X, 2);
            Assert.Equal(0f, top.Y, 2);
            Assert.Equal(1000f, bottom.Y, 2);
        }
    }

    [Fact]
    public void A_press_at_a_design_point_reaches_the_object_there_after_the_camera_moved()
    {
        var (game, _, _) = Adapt(1536, 2048);
        using (game)
        {
            var target = game.Create<TickSprite>("button");
            target.SetFlashPostion(400f, 100f);
            target.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
            PressProbe probe = target.gameObject.AddComponent<PressProbe>();
            var other = game.Create<TickSprite>("elsewhere");
            other.SetFlashPostion(100f, 600f);
            other.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
            PressProbe otherProbe = other.gameObject.AddComponent<PressProbe>();

            // The camera sits about 0.47 higher here, more than the collider's half size of 0.2,
            // so a conversion that left out the shift would miss the target.
            game.Tap(400f, 100f);

            Assert.Equal((1, 1), (probe.Downs, probe.Ups));
            Assert.Equal(0, otherProbe.Downs);
        }
    }

    /// <summary>
    /// The width-to-height ratios are 0.6005, 0.601, 0.72 and 0.721: the first flag goes off
    /// between the first two, the second comes on between the last two.
    /// </summary>
    [Theory]
    [InlineData(1201, 2000, true, false)]
    [InlineData(1202, 2000, false, false)]
    [InlineData(720, 1000, false, false)]
    [InlineData(721, 1000, false, true)]
    public void Ratio_flags_at_their_bounds(int w, int h, bool showMainAd, bool adaptionMain)
    {
        var (game, _, _) = Adapt(w, h);
        using (game)
        {
            Assert.Equal(showMainAd, GameData.ShowMainAd);
            Assert.Equal(adaptionMain, GameData.AdaptionMain);
        }
    }

    [Fact]
    public void Landscape_clips_the_width_and_leaves_the_camera_in_place()
    {
        using var game = new GameTestStage(screenWidth: 1000, screenHeight: 640);
        // Mode and design size are static inputs to init, so they are set before it runs.
        GameData.ScreenMode = GameConfig.LANDSCAPE;
        ScreenAdaptation.width = 800f;
        ScreenAdaptation.height = 480f;
        var adapt = game.Camera.gameObject.AddComponent<ScreenAdaptation>();
        Vector3 before = game.Camera.Position;
        adapt.init();

        // r = 0.64: visible width 480 / 0.64 = 750 design units.
        Assert.Equal((800f - 750f) / 200f, ScreenAdaptation.clip_width, 4);
        Assert.Equal(2.4f, game.Camera.HalfHeight, 4);
        Assert.Equal(750f / 480f, game.Camera.Aspect, 4);
        Assert.Equal(before, game.Camera.Position);
        Assert.Equal((750f, 480f), (CoordinateSystem.Flash_Clip_width, CoordinateSystem.Flash_Clip_height));
        Assert.Equal(0f, ScreenAdaptation.clip_height);
    }

    [Fact]
    public void Lines_are_drawn_only_while_a_page_is_set_and_drawing_is_on()
    {
        var (game, adapt, _) = Adapt(480, 800);
        using (game)
        {
            var page = game.Create<FakePage>("play");
            // The first three rounds lack the page, the drawing switch or both, and must add no
            // call; with both set, draw runs once per step.
            game.Step(2);
            ScreenAdaptation.Page = page;
            game.Step(2);
            ScreenAdaptation.Page = null;
            ScreenAdaptation.CanDraw = true;
            game.Step(2);
            Assert.Equal(0, page.Calls);

            ScreenAdaptation.Page = page;
            game.Step(3);
            Assert.Equal(3, page.Calls);
            Assert.Equal("line_draw", adapt.lineMaterial.name);
            Assert.Same(adapt.lineMaterial, adapt.lineMaterial);
        }
    }
}
