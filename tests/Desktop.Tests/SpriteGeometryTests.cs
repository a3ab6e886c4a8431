/*
 * Checks the sprite placement arithmetic with plain numbers, so no window or display is involved.
 * SpriteGeometry.View turns a camera into a world-to-pixel matrix, and TryPlace combines that with
 * a sprite's size, world matrix and texture window into a source rectangle plus a transform onto
 * the viewport. The tests then question that placement through Apply, Covers and Misses. Most
 * share one fixed View, so the pixel figures in the case tables hold only for its 100 pixels per
 * unit and its centre at (240, 400).
 */
using System.Numerics;

namespace OrchardLink.Desktop.Tests;

public class SpriteGeometryTests
{
    // A 480 x 800 viewport on a camera at the origin showing 2.4 x 4 world units either side: 100 px per unit.
    private static readonly Matrix3x2 View = SpriteGeometry.View(Vector2.Zero, 2.4f, 4f, 480, 800);

    public static TheoryData<string, Matrix3x2, Vector2, Vector2, Vector2> Placements => new()
    {
        { "plain", Matrix3x2.Identity, new(0.47f, 0.47f), Vector2.Zero, Vector2.One },
        { "moved and rotated 30 degrees", Matrix3x2.CreateRotation(MathF.PI / 6) * Matrix3x2.CreateTranslation(1, -2), new(1f, 0.5f), Vector2.Zero, Vector2.One },
        { "scaled unevenly", Matrix3x2.CreateScale(2f, 0.5f) * Matrix3x2.CreateTranslation(-1, 1), new(0.4f, 0.4f), Vector2.Zero, Vector2.One },
        { "mirrored by the sprite", Matrix3x2.CreateRotation(0.4f), new(-0.5f, 0.25f), Vector2.Zero, Vector2.One },
        { "mirrored by a negative object scale", Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateRotation(-1f), new(0.5f, 0.25f), Vector2.Zero, Vector2.One },
        { "one frame of a 5 x 2 sheet", Matrix3x2.Identity, new(0.5f, 0.5f), new(0.2f, 0.5f), new(0.2f, 0.5f) },
        { "texture scale flipped", Matrix3x2.Identity, new(0.5f, 0.5f), new(1f, 0f), new(-1f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void SpriteBatch_puts_each_texture_corner_where_the_camera_sees_it(string what, Matrix3x2 world, Vector2 size, Vector2 uvOffset, Vector2 uvScale)
    {
        // Unequal sides, so that swapping width and height would show; a 5 x 2 sheet of this size
        // has frames of 100 x 100 pixels.
        const int tw = 500, th = 200;
        Assert.True(SpriteGeometry.TryPlace(world, size, uvOffset, uvScale, tw, th, View, out var p), what);

        // Each corner of the source rectangle, by its texture coordinate, must land on the world point that
        // the sprite's rectangle has for that coordinate.
        foreach (var (sx, sy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            var srcPx = new Vector2(p.SrcX + sx * p.SrcWidth, p.SrcY + sy * p.SrcHeight);
            // Source rows count down from the top while v counts up from the bottom, hence the 1 -
            // y. For the sheet frame, row 0 gives v = 1, then t.Y = (1 - 0.5) / 0.5 = 1, the
            // sprite's upper edge.
            var uv = new Vector2(srcPx.X / tw, 1f - srcPx.Y / th);
            // Invert uv = t * uvScale + uvOffset for t in 0..1 across the rectangle.
            var t = (uv - uvOffset) / uvScale;
            // The sprite is centred on its own origin, and a negative size stays signed here,
            // which swaps the sides for the mirrored case.
            var local = new Vector2((t.X - 0.5f) * size.X, (t.Y - 0.5f) * size.Y);
            var expected = Vector2.Transform(Vector2.Transform(local, world), View);
            // Apply takes pixels counted from the source rectangle's own corner, not from the
            // sheet's, so SrcX and SrcY are left out.
            var actual = p.Apply(new Vector2(sx * p.SrcWidth, sy * p.SrcHeight));
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: corner {sx},{sy} at {actual}, expected {expected}");
        }
    }

    [Fact]
    public void Sheet_frames_select_their_pixels_counting_rows_from_the_bottom()
    {
        // Texture coordinates start at the bottom-left: v 0.5..1 is the picture's upper half.
        Assert.True(SpriteGeometry.TryPlace(Matrix3x2.Identity, Vector2.One, new(0.2f, 0.5f), new(0.2f, 0.5f), 500, 200, View, out var p));
        // Across, 0.2 * 500 = 100 for both the start and the width; down, the upper half of 200
        // rows is rows 0 to 99.
        Assert.Equal((100, 0, 100, 100), (p.SrcX, p.SrcY, p.SrcWidth, p.SrcHeight));
    }

    [Fact]
    public void View_follows_the_camera_and_puts_world_up_at_screen_top()
    {
        // Here 4.8 x 8 units fill 240 x 400 pixels, 50 per unit: the point (2.4, 4) lies 2.4 left
        // of and 4 above the camera, so 120 - 120 = 0 and 200 - 200 = 0.
        var view = SpriteGeometry.View(new Vector2(4.8f, 0), 2.4f, 4f, 240, 400); // camera panned one page right
        foreach (var (world, px) in new[] { (new Vector2(4.8f, 0), new Vector2(120, 200)), (new(2.4f, 4f), Vector2.Zero), (new(7.2f, -4f), new(240, 400)) })
            Assert.True(Vector2.Distance(px, Vector2.Transform(world, view)) < 1e-3f, $"{world} -> {Vector2.Transform(world, view)}, expected {px}");
    }

    [Theory]
    [InlineData(0f, 1f)]        // no width
    [InlineData(1f, 0f)]        // no height
    public void Nothing_is_placed_for_an_empty_sprite(float w, float h)
    {
        Assert.False(SpriteGeometry.TryPlace(Matrix3x2.Identity, new(w, h), Vector2.Zero, Vector2.One, 10, 10, View, out _));
        // The size is sound here, but a zero scale shrinks the sprite to a point, which must be
        // refused as well.
        Assert.False(SpriteGeometry.TryPlace(Matrix3x2.CreateScale(0f), Vector2.One, Vector2.Zero, Vector2.One, 10, 10, View, out _));
    }

    // A page's background seen through the 480 x 800 viewport: 4.8 x 8 world units cover it exactly.
    public static TheoryData<string, Matrix3x2, Vector2, bool> Coverings => new()
    {
        { "exactly the viewport", Matrix3x2.Identity, new(4.8f, 8f), true },
        { "larger, off centre", Matrix3x2.CreateTranslation(0.1f, -0.1f), new(5.2f, 8.4f), true },
        { "a pixel short at the right", Matrix3x2.CreateTranslation(-0.01f, 0), new(4.8f, 8f), false },
        { "a pixel short at the top", Matrix3x2.CreateTranslation(0, -0.01f), new(4.8f, 8f), false },
        { "mirrored", Matrix3x2.Identity, new(-4.8f, 8f), true },
        { "turned a quarter, large enough", Matrix3x2.CreateRotation(MathF.PI / 2), new(8f, 4.8f), true },
        { "turned slightly, large enough", Matrix3x2.CreateRotation(0.01f), new(6f, 9f), false },
    };

    /// <summary>
    /// Moving the exact fit left by 0.01 units puts its right edge at pixel 479, so one column
    /// stays bare. The slightly turned sprite does reach over the whole viewport, yet the answer
    /// must be false because its sides are not parallel to the viewport's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Coverings))]
    public void A_sprite_covers_the_viewport_only_when_square_to_it_and_over_every_pixel(string what, Matrix3x2 world, Vector2 size, bool covers)
    {
        Assert.True(SpriteGeometry.TryPlace(world, size, Vector2.Zero, Vector2.One, 960, 1600, View, out var p), what);
        Assert.True(covers == p.Covers(0, 0, 480, 800), what);
    }

    // A one-unit sprite (200 x 200 art, 100 x 100 pixels here) against the rectangle 200..280 x 300..380 of the viewport.
    public static TheoryData<string, Matrix3x2, bool> Misses => new()
    {
        { "far to the left", Matrix3x2.CreateTranslation(-2f, 0), true },
        { "overlapping", Matrix3x2.CreateTranslation(0, 0), false },
        { "its edge touching within a pixel", Matrix3x2.CreateTranslation(-0.895f, 0), false },
        { "two pixels clear of the left edge", Matrix3x2.CreateTranslation(-0.92f, 0), true },
        { "turned, its corner reaching in", Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(-0.98f, 0), false },
        { "mirrored, overlapping", Matrix3x2.CreateScale(-1f, 1f), false },
        { "below", Matrix3x2.CreateTranslation(0, -1.5f), true },
    };

    /// <summary>
    /// Unturned, the sprite reaches 50 pixels either side of its centre: at -0.895 its right edge
    /// is 240 - 89.5 + 50 = 200.5, at -0.92 it is 198. The turned case is decided by the upright
    /// box around the sprite: that box reaches x = 212.7 and overlaps, though the square itself
    /// gets only to about 192.7 at the rectangle's lower edge, y = 380. A false answer therefore
    /// does not prove that pixels are shared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misses))]
    public void A_sprite_misses_a_rectangle_only_when_its_bounds_stay_clear_of_it(string what, Matrix3x2 world, bool misses)
    {
        Assert.True(SpriteGeometry.TryPlace(world, Vector2.One, Vector2.Zero, Vector2.One, 200, 200, View, out var p), what);
        Assert.True(misses == p.Misses(200, 300, 280, 380), what);
    }
}
