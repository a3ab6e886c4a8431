using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Play;

/// <summary>Links through the outer ring are drawn inside the view, along its edge.</summary>
[Collection("GameStatics")]
public sealed class RingLineTests
{
    /// <summary>
    /// A pair in column <paramref name="col"/> (rows 2 and 6) whose only link runs through the ring column beside
    /// it: a blocker between them, and the column on the inner side filled.
    /// </summary>
    private static int[][] PairAgainstTheEdge(int col, int inner)
    {
        var tiles = new List<(int, int, int)> { (2, col, 1), (6, col, 1), (4, col, 2) };
        for (int r = 2; r <= 6; r++) tiles.Add((r, inner, 3 + r));
        return PlayFixture.Board(tiles.ToArray());
    }

    [Theory]
    [InlineData(1, 2, 0, 480)]
    [InlineData(10, 9, 11, 480)]
    [InlineData(1, 2, 0, 1080)]
    [InlineData(10, 9, 11, 1080)]
    [InlineData(1, 2, 0, 300)]
    public void A_link_through_a_ring_column_is_drawn_whole_inside_the_view(int col, int inner, int ring, int screenWidth)
    {
        using var play = new PlayFixture(level: 1);
        play.Game.Stage.SetScreenSize(screenWidth, screenWidth * 5 / 3);
        play.UseBoard(PairAgainstTheEdge(col, inner));
        var camera = play.Game.Camera;

        play.TapCell(2, col);
        play.TapCell(6, col);
        Assert.Equal(0, play.Model.GetKind(col, 2)); // matched: the path ran through the ring

        var seen = new List<Vector2>();
        for (int frame = 0; frame < 5; frame++)
        {
            play.Game.Step();
            foreach (ImmediateShape s in play.Game.Stage.Immediate.Shapes)
                seen.AddRange([s.P0, s.P1, s.P2, s.P3]);
        }

        Assert.NotEmpty(seen);
        Vector3 c = camera.Position;
        float eps = 1e-4f;
        Assert.All(seen, p =>
        {
            Assert.InRange(p.X, c.X - camera.HalfWidth - eps, c.X + camera.HalfWidth + eps);
            Assert.InRange(p.Y, c.Y - camera.HalfHeight - eps, c.Y + camera.HalfHeight + eps);
        });

        // The run along the ring is there, between the two tiles' rows, on the ring's side of the pair.
        float tileX = CoordinateSystem.FlashXToWorldX(Maps.CellX(col)) / 100f;
        float rowA = CoordinateSystem.FlashYToWorldY(Maps.CellY(3)) / 100f, rowB = CoordinateSystem.FlashYToWorldY(Maps.CellY(5)) / 100f;
        bool outward(Vector2 p) => ring < col ? p.X < tileX - 0.15f : p.X > tileX + 0.15f;
        Assert.Contains(seen, p => outward(p) && p.Y < rowA && p.Y > rowB);
    }
}
