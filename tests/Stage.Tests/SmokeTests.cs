/*
 * Steps a stage through one second with one textured sprite and a half-second move, then checks
 * the final x and the single render entry.
 */
namespace OrchardLink.Stage.Tests;

public class SmokeTests
{
    [Fact]
    public void A_frame_runs_with_sprites_and_tweens()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("a");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.texture = Textures.Register("x", 94, 94);
        Tween.MoveTo(o, new ParamTable { ["x"] = 1f, ["time"] = 0.5f });
        t.Seconds(1f);
        Assert.Equal(1f, o.transform.position.X, 4);
        Assert.Single(t.Stage.RenderList);
    }
}
