/*
 * Converts points between the design's pixels, measured from the top left with Y down, and world
 * units, measured from the centre with Y up, at 100 pixels to a unit. Portrait uses a fixed 480 x
 * 800 design, while landscape takes its centre from the clip area given to Reinit. Screen mode and
 * clip size are static, so they are reset before and after each test.
 */
using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Tests.TestSupport;

namespace OrchardLink.Game.Tests.Display;

[Collection("GameStatics")]
public sealed class CoordinateSystemTests : IDisposable
{
    /// <summary>
    /// The reset comes first, so that InitAry sets up its tables on clean statics.
    /// </summary>
    public CoordinateSystemTests()
    {
        GameTestStage.ResetGameStatics();
        GameData.InitAry();
    }

    public void Dispose() => GameTestStage.ResetGameStatics();

    /// <summary>
    /// For the last row, (100 - 240) / 100 = -1.4 and (400 - 650) / 100 = -2.5. Z is passed through
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(240f, 400f, 0f, 0f)]
    [InlineData(0f, 0f, -2.4f, 4f)]
    [InlineData(480f, 800f, 2.4f, -4f)]
    [InlineData(100f, 650f, -1.4f, -2.5f)]
    public void Portrait_design_points_map_to_world_and_back(float dx, float dy, float wx, float wy)
    {
        Vector2 world = CoordinateSystem.FlashToWorld(new Vector2(dx, dy));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);

        Vector3 back = CoordinateSystem.WorldVecToFlash(new Vector3(world, 1.5f));
        Assert.Equal(dx, back.X, 3);
        Assert.Equal(dy, back.Y, 3);
        Assert.Equal(1.5f, back.Z);
    }

    /// <summary>
    /// The clip height changes, to 705.88 / 100 = 7.0588 units, but the portrait centre stays at
    /// 240, 400.
    /// </summary>
    [Fact]
    public void Portrait_conversions_ignore_the_clip_area()
    {
        CoordinateSystem.Reinit(480f, 705.88f);
        Assert.Equal(0f, CoordinateSystem.FlashXToWorldX(240f));
        Assert.Equal(0f, CoordinateSystem.FlashYToWorldY(400f));
        Assert.Equal(7.0588f, CoordinateSystem.World_Clip_Height, 4);
    }

    [Fact]
    public void Landscape_conversions_follow_the_clip_area_after_Reinit()
    {
        GameData.ScreenMode = GameConfig.LANDSCAPE;
        CoordinateSystem.Reinit(700f, 480f);

        Assert.Equal(0f, CoordinateSystem.FlashXToWorldX(350f));
        Assert.Equal(0f, CoordinateSystem.FlashYToWorldY(240f));
        Assert.Equal(350f, CoordinateSystem.WorldXToFlashX(0f));
        Assert.Equal(240f, CoordinateSystem.WorldYToFlashY(0f));
        // The centre is half the clip area: (100 - 350) / 100 = -2.5 and (240 - 50) / 100 = 1.9.
        Vector2 world = CoordinateSystem.FlashToWorld(new Vector2(100f, 50f));
        Assert.Equal(new Vector2(-2.5f, 1.9f), world);
        Vector3 back = CoordinateSystem.WorldVecToFlash(new Vector3(world, 0f));
        Assert.Equal(100f, back.X, 3);
        Assert.Equal(50f, back.Y, 3);

        // The design width plays no part in landscape.
        CoordinateSystem.Flash_DesignWidth = 123f;
        // The single-axis conversion only shifts the origin, 0 - 350 = -350; the division by 100
        // is done in FlashToWorld.
        Assert.Equal(-350f, CoordinateSystem.FlashXToWorldX(0f));
    }

    [Fact]
    public void Design_rotation_is_clockwise_world_rotation_is_counter_clockwise()
    {
        Assert.Equal(-90f, CoordinateSystem.RotationFlashToWorld(90f));
        Assert.Equal(0.47f, CoordinateSystem.getRealPos(47f), 5);
    }
}
