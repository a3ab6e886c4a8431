using System.Numerics;

namespace OrchardLink.Stage.Tests;

/// <summary>
/// Where a picture's visible pixels lie, and the smaller redraws that follows from it: a change is redrawn only where
/// the sprite's visible pixels were or are, so a box too small here leaves a stale picture on screen.
/// </summary>
public class PictureContentTests
{
    /// <summary>A w x h picture, opaque where <paramref name="visible"/> says (x right, y down from the top-left).</summary>
    private static byte[] Picture(int w, int h, Func<int, int, bool> visible)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (visible(x, y)) rgba[(y * w + x) * 4 + 3] = 200;
        return rgba;
    }

    private static bool Disc(int x, int y, int size, float radius) =>
        MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f)) <= radius;

    public static TheoryData<string, byte[], int, int, Vector4, float> Pictures => new()
    {
        { "opaque", Picture(8, 4, (_, _) => true), 8, 4, new(0, 0, 1, 1), MathF.Sqrt(2) },
        { "one pixel near the bottom-left", Picture(8, 8, (x, y) => x == 1 && y == 6), 8, 8, new(1 / 8f, 6 / 8f, 2 / 8f, 7 / 8f),
            MathF.Sqrt(0.75f * 0.75f + 0.75f * 0.75f) },
        { "a disc inside the square", Picture(40, 40, (x, y) => Disc(x, y, 40, 15)), 40, 40, new(5 / 40f, 5 / 40f, 35 / 40f, 35 / 40f), 0.75f },
        { "a wide strip", Picture(10, 6, (_, y) => y == 0), 10, 6, new(0, 0, 1, 1 / 6f), MathF.Sqrt(2) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void The_box_and_reach_hold_every_visible_pixel_whole(string what, byte[] rgba, int w, int h, Vector4 box, float reach)
    {
        var c = PictureContent.Measure(rgba, w, h);
        Assert.False(c.IsEmpty, what);
        Assert.Equal(box, new Vector4(c.Left, c.Top, c.Right, c.Bottom));
        // The reach is the outer corner of the farthest pixel: no less (a pixel cut off), not much more.
        Assert.InRange(c.Radius, reach - 1e-4f, reach + 0.08f);
    }

    [Fact]
    public void A_picture_with_nothing_visible_is_empty()
    {
        Assert.True(PictureContent.Measure(new byte[16 * 4], 4, 4).IsEmpty);
        // A size that does not match the pixels counts as all of it visible, not as nothing.
        Assert.False(PictureContent.Measure(new byte[4], 4, 4).IsEmpty);
    }

    private static SceneObject Sprite(TestStage t, string picture, PictureContent? content)
    {
        var o = t.Stage.CreateObject(picture);
        var tex = Textures.Register(picture, 200, 200);
        tex.Content = content;
        o.AddComponent<SpriteRenderer>().texture = tex;
        t.Frames(2);
        return o;
    }

    [Fact]
    public void A_glow_turning_on_the_spot_redraws_its_circle_not_the_box_round_its_turned_square()
    {
        using var t = new TestStage();
        var glow = Picture(200, 200, (x, y) => Disc(x, y, 200, 90));
        var content = PictureContent.Measure(glow, 200, 200);
        var o = Sprite(t, "glow", content);
        o.transform.localEulerZ = 45f;
        t.Frames(1);
        var d = t.Stage.Damage;
        Assert.True(d.Changed && !d.Full);
        // The picture is one unit square; its disc reaches 0.45 from the centre, the turned square's corners 0.707.
        float pad = FrameDamage.TexelPad / 200f + FrameDamage.ScreenPad * 2f * t.Stage.Camera.HalfHeight / t.Stage.Camera.ScreenHeight;
        foreach (var edge in new[] { d.Max.X, d.Max.Y, -d.Min.X, -d.Min.Y })
            Assert.InRange(edge, 0.45f, content.Radius / 2 + pad + 1e-3f);
    }

    // A picture visible only in its left quarter and top half, mirrored or not, fading a little: the change is where
    // it shows.
    [Theory]
    [InlineData(false, false, -0.45f, 0.2f)]
    [InlineData(true, false, 0.45f, 0.2f)]
    [InlineData(false, true, -0.45f, -0.2f)]
    [InlineData(true, true, 0.45f, -0.2f)]
    public void A_mirrored_picture_is_redrawn_on_the_side_it_shows(bool flipX, bool flipY, float x, float y)
    {
        using var t = new TestStage();
        var corner = Picture(200, 200, (px, py) => px < 50 && py < 100);
        var o = Sprite(t, "corner", PictureContent.Measure(corner, 200, 200));
        var r = o.GetComponent<SpriteRenderer>()!;
        r.flipX = flipX;
        r.flipY = flipY;
        t.Frames(1);
        r.color = new Vector4(1, 1, 1, 0.9f);
        t.Frames(1);
        var d = t.Stage.Damage;
        Assert.True(d.Changed && !d.Full);
        Assert.True(d.Min.X <= x && x <= d.Max.X && d.Min.Y <= y && y <= d.Max.Y, $"({x}, {y}) outside {d.Min}..{d.Max}");
        // The other side, where neither frame shows a pixel, is left alone.
        Assert.False(d.Min.X <= -x && -x <= d.Max.X, $"x {-x} inside {d.Min}..{d.Max}");
    }

    [Fact]
    public void A_sprite_whose_picture_shows_nothing_changes_no_pixel_when_it_moves()
    {
        using var t = new TestStage();
        var o = Sprite(t, "nothing", PictureContent.Measure(new byte[200 * 200 * 4], 200, 200));
        o.transform.position = new Vector3(1, 1, 0);
        t.Frames(1);
        Assert.False(t.Stage.Damage.Changed);
    }
}
