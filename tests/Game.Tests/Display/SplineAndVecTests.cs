/*
 * Checks a three-key spline, and points that move by Verlet steps and are pulled back to a set
 * distance. The tests need no stage; only the link test swaps the static Device, which it restores
 * in finally so that a failed assert cannot leave the seeded one behind.
 */
using OrchardLink.Game.Display;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Tests.Display;

[Collection("GameStatics")]
public sealed class SplineAndVecTests
{
    /// <summary>
    /// Keys sit at t 0, 0.5 and 1. For 0, 10, 0 the gradients are 10, 0 and -10, so midway through
    /// the first segment Hermite blending gives 0.5 * 10 + 0.125 * 10 = 6.25; t 1.7 gives the last
    /// key.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 0.5f, 10f)]
    [InlineData(0f, 10f, 0f, 1f, 0f)]
    [InlineData(0f, 10f, 0f, 0.25f, 6.25f)]
    [InlineData(0f, 10f, 0f, 1.7f, 0f)]
    [InlineData(0f, 5f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 5f, 10f, 0.8f, 8f)]
    [InlineData(3f, -1f, 8f, 1f, 8f)]
    public void Three_key_spline_values(float p1, float p2, float p3, float t, float expected)
    {
        Assert.Equal(expected, new Spline(p1, p2, p3).getPoint(t), 4);
    }

    [Fact]
    public void Gradients_are_end_differences_and_the_central_difference()
    {
        var s = new Spline(0f, 10f, 0f);
        Assert.Equal(new[] { 10f, 0f, -10f }, new[] { s.Get2Keys(0, 1), s.Get2Keys(1, 1), s.Get2Keys(2, 1) });

        s.InitSpline(2f, 4f, 10f);
        Assert.Equal(4f, s.Get2Keys(1, 1));
        s.Set2Keys(1, 0, 7f);
        Assert.Equal(7f, s.getPoint(0.5f), 4);
    }

    [Fact]
    public void AdjustUnit_splits_the_correction()
    {
        var a = new Vec(0f, 0f);
        var b = new Vec(4f, 0f);
        // The gap exceeds the wanted length by 2. The even split moves each point by 1; the rate
        // 0.25 below moves the first by 0.5 and the other by 1.5.
        a.adjustUnit(b, 2f);
        Assert.Equal((1f, 3f), (a.x, b.x));

        var c = new Vec(0f, 0f);
        var d = new Vec(0f, 4f);
        c.adjustUnitRate(d, 2f, 0.25f);
        Assert.Equal(0.5f, c.y, 5);
        Assert.Equal(2.5f, d.y, 5);

        var same = new Vec(1f, 1f);
        same.adjustUnit(new Vec(1f, 1f), 5f);
        Assert.Equal((1f, 1f), (same.x, same.y));
    }

    [Fact]
    public void Verlet_update_keeps_the_damped_velocity()
    {
        var v = new Vec(0f, 0f);
        v.x = 2f;
        v.y = -1f;
        // The step from 0 to 2 is damped by 0.5, so x goes on by 1 to 3 and px takes the old 2.
        v.update(0.5f);
        Assert.Equal((2f, -1f), (v.px, v.py));
        Assert.Equal((3f, -1.5f), (v.x, v.y));
        Assert.Equal((1f, -0.5f), (v.vx, v.vy));
    }

    [Fact]
    public void Links_keep_their_rest_length()
    {
        Device saved = Device.Current;
        try
        {
            Device.Current = new Device { Random = new SeededRandom(3) };
            var a = new Vec(0f, 0f);
            var b = new Vec(3f, 4f);
            var c = new Vec(0f, 2f);
            // The distance at this moment becomes the rest length: 5 for b and 2 for c, before b
            // is moved out to distance 10.
            a.addLink(b);
            a.addLink(c);
            b.x = 6f;
            b.y = 8f;
            for (int i = 0; i < 50; i++)
            {
                a.adjustLinks();
            }

            Assert.Equal(5f, a.distance(b), 2);
            Assert.Equal(2f, a.distance(c), 2);
            a.clearLinks();
            Assert.Equal(0, a.LinkCount);
        }
        finally
        {
            Device.Current = saved;
        }
    }
}
