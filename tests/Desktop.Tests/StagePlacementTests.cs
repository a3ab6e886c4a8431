/*
 * Runs a real StageWorld for one step and feeds the single item of its render list through
 * SpriteGeometry. The result is compared with a second route to the same pixels: the item's world
 * corners, the flips and texture window set on the renderer, and the camera's own WorldToScreen.
 * Because the two routes meet only in the final distance check, a change of convention in either
 * the stage or the host shows up as a misplaced corner.
 */
using System.Numerics;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Desktop.Tests;

/// <summary>
/// The host's reading of a real stage's render list: every texture corner must land where the stage's own camera
/// puts that corner of the sprite, with the stage's flips and texture offsets.
/// </summary>
public sealed class StagePlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "orchard-placement-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A directory that was never created is no problem here: DirectoryNotFoundException is an
    /// IOException.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("plain", 0f, 1f, 1f, false, false, 0f, 0f, 1f, 1f)]
    [InlineData("rotated and stretched", 30f, 2f, 0.5f, false, false, 0f, 0f, 1f, 1f)]
    [InlineData("flipped across", -50f, 1f, 1f, true, false, 0f, 0f, 1f, 1f)]
    [InlineData("flipped both ways", 10f, 1.5f, 1f, true, true, 0f, 0f, 1f, 1f)]
    [InlineData("negative object scale", 0f, -1f, 1f, false, false, 0f, 0f, 1f, 1f)]
    [InlineData("a frame of a sheet", 15f, 1f, 1f, false, false, 0.25f, 0.5f, 0.25f, 0.5f)]
    public void Sprites_land_where_the_stage_camera_sees_them(string what, float degrees, float sx, float sy,
        bool flipX, bool flipY, float ox, float oy, float us, float vs)
    {
        var stage = new StageWorld(StageServices.ForTests(_dir));
        // This must agree with the 240 x 400 given to SpriteGeometry.View below, or the two routes
        // would measure in different pixels.
        stage.SetScreenSize(240, 400);
        stage.Camera.Position = new Vector3(4.8f, 0.5f, -10); // panned one page right, a little up

        var tex = Texture.FromPng("placement-test", Png(100, 60))!;
        var obj = stage.CreateObject("sprite");
        obj.transform.position = new Vector3(5.2f, 1f, 0);
        obj.transform.localEulerZ = degrees;
        obj.transform.localScale = new Vector3(sx, sy, 1);
        var r = obj.AddComponent<SpriteRenderer>();
        r.material.mainTexture = tex;
        r.material.mainTextureOffset = new Vector2(ox, oy);
        r.material.mainTextureScale = new Vector2(us, vs);
        r.flipX = flipX;
        r.flipY = flipY;
        // Camera, transform and material are all set before this step, and the render list is read
        // only after it.
        stage.Step(1 / 60f);

        var item = Assert.Single(stage.RenderList);
        var cam = stage.Camera;
        var view = SpriteGeometry.View(new Vector2(cam.Position.X, cam.Position.Y), cam.HalfWidth, cam.HalfHeight, 240, 400);
        Assert.True(SpriteGeometry.TryPlace(item.World, item.Size, item.UvOffset, item.UvScale, tex.Width, tex.Height, view, out var p), what);

        // Three corners are enough: the sprite is a parallelogram, so bottom-left plus its two
        // edges reaches every point of it.
        item.GetCorners(out var bl, out var br, out _, out var tl);
        foreach (var (cx, cy) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            // Texture coordinate of this source corner, then its place across the sprite (0..1 from bottom-left).
            var uv = new Vector2((p.SrcX + cx * p.SrcWidth) / (float)tex.Width, 1f - (p.SrcY + cy * p.SrcHeight) / (float)tex.Height);
            // For the sheet row, source x runs from 25 to 50 of 100 px, so u 0.25 becomes t 0 and
            // u 0.5 becomes t 1.
            var t = (uv - new Vector2(ox, oy)) / new Vector2(us, vs);
            // A flip mirrors the place across the sprite, not the texture coordinate, so it comes
            // after the texture window is undone: t 0 moves to the right edge.
            if (flipX) t.X = 1 - t.X;
            if (flipY) t.Y = 1 - t.Y;
            var world = bl + t.X * (br - bl) + t.Y * (tl - bl);
            var expected = cam.WorldToScreen(world);
            var actual = p.Apply(new Vector2(cx * p.SrcWidth, cy * p.SrcHeight));
            Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"{what}: corner {cx},{cy} drawn at {actual}, camera sees it at {expected}");
        }
    }

    /// <summary>
    /// The pixels are all zero because only the picture's width and height enter the comparison.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var ms = new MemoryStream();
        PngWriter.Write(ms, w, h, new byte[w * h * 4]);
        return ms.ToArray();
    }
}
