/*
 * Checks the drawn map layout for things that would hide a score. The score badge is measured once
 * on a live thumbnail, then placed by arithmetic at the levels of each map in LevelConfig, so the
 * other maps need not be opened. Road dots are compared by boxes, the marker by sorting order
 * alone.
 */
using System.Numerics;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Tests.App;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Pages;

/// <summary>On every map page nothing the player reads hides another: road dots keep off the scores, and no marker covers a score.</summary>
[Collection("GameStatics")]
public sealed class MapOverlapTests
{
    private readonly record struct Box(string What, Vector2 Centre, Vector2 Size)
    {
        /// <summary>
        /// Doubling the centre distance avoids halving the sizes. The test is strict, so touching
        /// edges pass: two boxes 12 wide and 12 apart give 24 &lt; 24, no overlap, while 11 apart
        /// gives 22 &lt; 24.
        /// </summary>
        public bool Overlaps(Box o) =>
            MathF.Abs(Centre.X - o.Centre.X) * 2 < Size.X + o.Size.X && MathF.Abs(Centre.Y - o.Centre.Y) * 2 < Size.Y + o.Size.Y;
    }

    /// <summary>A picture's box in design units (y down) relative to its thumbnail, from the live object.</summary>
    private static Box Part(string what, SceneObject part, Transform thumb)
    {
        var sr = part.GetComponent<SpriteRenderer>()!;
        Vector3 d = part.transform.position - thumb.position;
        Vector3 s = part.transform.lossyScale;
        return new Box(what, new Vector2(d.X, -d.Y) * 100f, sr.material.mainTexture!.WorldSize * 100f * new Vector2(s.X, s.Y));
    }

    [Fact]
    public void No_road_dot_hides_under_a_score_and_scores_draw_over_the_marker_on_every_map_page()
    {
        using var flow = new GameFlow();
        flow.Control.GoToPage(OrchardLink.Game.App.GameControl.LEVEL_INDEX);
        LevelPage map = flow.Settled<LevelPage>();
        var thumb = (LevelSelectThume)map.Entries[0];
        // A fresh game hides the score, so it is switched on before being measured.
        thumb.ScoreBG!.SetActive(true);
        Box badge = Part("score", thumb.ScoreBG, thumb.transform);
        int badgeOrder = thumb.ScoreBG.GetComponent<SpriteRenderer>()!.sortingOrder;
        int markerOrder = map.YouIcon!.gameObject.GetComponentsInChildren<SpriteRenderer>().Max(r => r.sortingOrder);
        Assert.True(badgeOrder > markerOrder, "a marker on the next level would cover this score");

        var problems = new List<string>();
        // Number of the first level on the map in hand; it grows by each map's length.
        int first = 1;
        for (int page = 0; page < LevelConfig.map!.Count && first <= LevelConfig.total_level; page++)
        {
            var layout = LevelConfig.map[page];
            var readable = new List<Box>();
            var dots = new List<Box>();
            for (int i = 0; i < layout.Count && first + i <= LevelConfig.total_level; i++)
            {
                var pts = LevelConfig.ReadRoadPoints(layout[i]);
                // The first point is the thumbnail's own place and the rest are its dots.
                foreach (Box b in new[] { badge }) readable.Add(b with { What = $"{b.What} of {first + i}", Centre = pts[0] + b.Centre });
                for (int k = 1; k < pts.Count; k++) dots.Add(new Box("dot after " + (first + i), pts[k], new Vector2(12, 12)));
            }
            foreach (var d in dots)
                foreach (var r in readable)
                    if (d.Overlaps(r)) problems.Add($"page {page}: {d.What} under the {r.What}");
            first += layout.Count;
        }
        // Overlaps are gathered first, so one failing run lists them together.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
