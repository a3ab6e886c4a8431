/*
 * Steps a TestStage frame by frame and checks what Stage.Damage says after each frame: nothing
 * changed, a few rectangles, or the whole picture. Most tests begin with StillScene, which gets
 * past the full first frame, so that later damage comes from the test's own change. They then make
 * a change, step with Frames, and hand points of the old and new places to AssertCovers. Damage
 * describes the latest frame only, so it has to be read before the next Frames call.
 */
using System.Collections;
using System.Numerics;

namespace OrchardLink.Stage.Tests;

/// <summary>
/// The stage's record of what each frame changed on screen: the host draws a frame only when something changed, and
/// then only the rectangle given, so a change missed here is a picture left stale.
/// </summary>
public class FrameDamageTests
{
    // A 200 x 200 picture: one world unit square, centred on its object.
    private static SceneObject Sprite(TestStage t, string name, Vector3 at, string picture = "square")
    {
        var o = t.Stage.CreateObject(name);
        o.transform.position = at;
        o.AddComponent<SpriteRenderer>().texture = Textures.Register(picture, 200, 200);
        return o;
    }

    /// <summary>A scene of two sprites, stepped until still.</summary>
    private static (TestStage T, SceneObject A, SceneObject B) StillScene()
    {
        var t = new TestStage();
        // Covers (-1.5, -0.5) to (-0.5, 0.5); these two corners are the old place named throughout
        // the Changes table.
        var a = Sprite(t, "a", new Vector3(-1, 0, 0));
        // Covers (1, 0.5) to (2, 1.5).
        var b = Sprite(t, "b", new Vector3(1.5f, 1, 0));
        // The first frame is a full redraw, which AssertCovers rejects; the second leaves the
        // stage at rest.
        t.Frames(2);
        return (t, a, b);
    }

    /// <summary>
    /// Checks the points twice: against the outer bounds Min..Max, then against the single
    /// rectangles, because a point in the gap between two rectangles is inside the bounds and still
    /// not repainted. The slack of 1e-4 absorbs float rounding, as many points are exact corners of
    /// a sprite.
    /// </summary>
    private static void AssertCovers(FrameDamage d, params Vector2[] points)
    {
        Assert.True(d.Changed, "no change reported");
        Assert.False(d.Full, "a whole-picture redraw where a rectangle would do");
        foreach (var p in points)
            Assert.True(p.X >= d.Min.X - 1e-4f && p.Y >= d.Min.Y - 1e-4f && p.X <= d.Max.X + 1e-4f && p.Y <= d.Max.Y + 1e-4f,
                $"{p} lies outside the damaged rectangle {d.Min}..{d.Max}");
        foreach (var p in points)
            Assert.True(d.Rects.Any(r => p.X >= r.Min.X - 1e-4f && p.Y >= r.Min.Y - 1e-4f && p.X <= r.Max.X + 1e-4f && p.Y <= r.Max.Y + 1e-4f),
                $"{p} lies outside every damaged rectangle");
        Assert.InRange(d.Rects.Count, 1, FrameDamage.MaxRects);
    }

    [Fact]
    public void The_first_frame_is_drawn_in_full_and_a_still_scene_changes_nothing_after()
    {
        using var t = new TestStage();
        Sprite(t, "a", Vector3.Zero);
        t.Frames(1);
        Assert.True(t.Stage.Damage.Changed && t.Stage.Damage.Full);
        // Pass i = 0 is the second frame of the scene, hence i + 2 in the message.
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            Assert.False(t.Stage.Damage.Changed, $"frame {i + 2} of a still scene reported a change");
        }
    }

    /// <summary>
    /// Each row has a name, a change to make to the still scene, and points the damage must cover.
    /// A sprite that stays put or vanishes lists two opposite corners of its square. A move adds a
    /// corner of the new place: (-3, -2) less half a unit is (-3.5, -2.5). The turned square
    /// reaches half its diagonal, 0.707, to the left, so -1 - 0.7 lies just inside its new tip.
    /// </summary>
    public static TheoryData<string, Action<TestStage, SceneObject>, Vector2[]> Changes => new()
    {
        // The old place and the new one: what was uncovered must be painted over too.
        { "moved", (_, a) => a.transform.position = new Vector3(-3, -2, 0), [new(-1.5f, -0.5f), new(-0.5f, 0.5f), new(-3.5f, -2.5f)] },
        { "turned", (_, a) => a.transform.localEulerZ = 45f, [new(-1.5f, -0.5f), new(-0.5f, 0.5f), new(-1 - 0.7f, 0)] },
        { "recoloured", (_, a) => a.GetComponent<SpriteRenderer>()!.color = new Vector4(1, 0, 0, 1), [new(-1.5f, -0.5f), new(-0.5f, 0.5f)] },
        { "faded out", (_, a) => a.GetComponent<SpriteRenderer>()!.color = new Vector4(1, 1, 1, 0), [new(-1.5f, -0.5f), new(-0.5f, 0.5f)] },
        { "hidden", (_, a) => a.SetActive(false), [new(-1.5f, -0.5f), new(-0.5f, 0.5f)] },
        { "new picture", (_, a) => a.GetComponent<SpriteRenderer>()!.texture = Textures.Register("other", 200, 200), [new(-1.5f, -0.5f), new(-0.5f, 0.5f)] },
        { "uv scrolled", (_, a) => a.GetComponent<SpriteRenderer>()!.material.mainTextureOffset = new Vector2(0.5f, 0), [new(-1.5f, -0.5f), new(-0.5f, 0.5f)] },
        { "new sprite", (t, _) => Sprite(t, "c", new Vector3(0, -2, 0)), [new(-0.5f, -2.5f), new(0.5f, -1.5f)] },
        { "destroyed", (t, a) => t.Stage.Destroy(a), [new(-1.5f, -0.5f), new(-0.5f, 0.5f)] },
        { "line drawn", (t, _) => t.Stage.CreateObject("lines").AddComponent<InputAndRenderTests.LineDrawer>(), [Vector2.Zero, Vector2.One] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_reported_with_a_rectangle_round_its_old_and_new_place(string what, Action<TestStage, SceneObject> change, Vector2[] covered)
    {
        // The name only labels the case in the test results.
        _ = what;
        var (t, a, _) = StillScene();
        // The stage arrives inside a tuple, where a using declaration is not possible, so this
        // block disposes of it.
        using (t)
        {
            change(t, a);
            t.Frames(1);
            AssertCovers(t.Stage.Damage, covered);
            // The untouched sprite at (1.5, 1) lies clear of every change here: it is not in the rectangle.
            Assert.False(t.Stage.Damage.Max.X > 1.5f && t.Stage.Damage.Max.Y > 1f && t.Stage.Damage.Min.X < 1.5f,
                $"the still sprite was counted as damaged ({t.Stage.Damage.Min}..{t.Stage.Damage.Max})");
            t.Frames(1);
            Assert.False(t.Stage.Damage.Changed, "the change was reported again the frame after");
        }
    }

    [Fact]
    public void A_tween_changes_every_frame_it_runs_and_nothing_after()
    {
        var (t, a, _) = StillScene();
        using (t)
        {
            Tween.MoveTo(a, new ParamTable { ["x"] = 2f, ["time"] = 0.5f, ["easetype"] = "linear" });
            int changed = 0;
            // Stops at the first still frame, so the count is one unbroken run: a gap in the
            // middle of the tween would end it early and fail the range, and a tween that never
            // rests would reach 60 and fail too.
            for (int i = 0; i < 60; i++)
            {
                t.Frames(1);
                if (t.Stage.Damage.Changed) changed++;
                else break;
            }
            Assert.InRange(changed, 29, 32); // half a second at 60 frames a second
            t.Frames(10);
            Assert.False(t.Stage.Damage.Changed);
            Assert.Equal(2f, a.transform.position.X, 3);
        }
    }

    /// <summary>
    /// Leaves the picture alone for half a second and then moves its object, so the change comes
    /// from a timer and not from input or a tween.
    /// </summary>
    private sealed class ShowLater : Component
    {
        public override void Start() => StartRoutine(Run());

        private IEnumerator Run()
        {
            yield return Wait.Seconds(0.5f);
            transform.position = new Vector3(0, -2, 0);
        }
    }

    [Fact]
    public void A_timer_firing_on_a_still_screen_changes_its_frame()
    {
        var (t, a, _) = StillScene();
        using (t)
        {
            a.AddComponent<ShowLater>();
            int frame = 0, firstChange = -1;
            // Ends on the frame that changed, so Damage still describes that frame when
            // AssertCovers reads it. If nothing changes, firstChange stays -1 and fails the range.
            for (; frame < 60 && firstChange < 0; frame++)
            {
                t.Frames(1);
                if (t.Stage.Damage.Changed) firstChange = frame;
            }
            Assert.InRange(firstChange, 28, 31);
            // One corner of the old square and the top right corner of the new one, which spans
            // (-0.5, -2.5) to (0.5, -1.5).
            AssertCovers(t.Stage.Damage, new Vector2(-1.5f, -0.5f), new Vector2(0.5f, -1.5f));
        }
    }

    private sealed class RedOnPress : Component
    {
        public override void OnPointerDown(PointerEvent e) => GetComponent<SpriteRenderer>()!.color = new Vector4(1, 0, 0, 1);
    }

    [Fact]
    public void A_click_that_changes_what_it_hits_changes_that_frame()
    {
        var (t, a, _) = StillScene();
        using (t)
        {
            a.AddComponent<BoxCollider2D>();
            a.AddComponent<RedOnPress>();
            // Gives the new components a frame of their own, so that the damage read next comes
            // from the press.
            t.Frames(1);
            var px = t.Stage.Camera.WorldToScreen(new Vector2(-1, 0));
            t.Stage.PointerDown(px);
            // The handler recolours the sprite during input, and the same frame must report it;
            // otherwise the picture would lag behind the click.
            t.Frames(1);
            AssertCovers(t.Stage.Damage, new Vector2(-1.5f, -0.5f), new Vector2(-0.5f, 0.5f));
            // RedOnPress does not handle the release, so this frame must be still.
            t.Stage.PointerUp(px);
            t.Frames(1);
            Assert.False(t.Stage.Damage.Changed);
        }
    }

    /// <summary>
    /// After each of these nothing of the earlier picture can be kept, so Full is expected where
    /// the Changes table expects rectangles.
    /// </summary>
    public static TheoryData<string, Action<TestStage>> WholePicture => new()
    {
        { "resized", t => t.Stage.SetScreenSize(t.Stage.Camera.ScreenWidth + 10, t.Stage.Camera.ScreenHeight) },
        { "camera moved", t => t.Stage.Camera.transform.position += new Vector3(0.25f, 0, 0) },
        { "camera zoomed", t => t.Stage.Camera.HalfHeight *= 1.1f },
        { "picture lost", t => t.Stage.Damage.Invalidate() },
    };

    [Theory]
    [MemberData(nameof(WholePicture))]
    public void A_new_view_redraws_the_whole_picture_once(string what, Action<TestStage> change)
    {
        _ = what;
        var (t, _, _) = StillScene();
        using (t)
        {
            change(t);
            t.Frames(1);
            Assert.True(t.Stage.Damage.Changed && t.Stage.Damage.Full);
            t.Frames(1);
            Assert.False(t.Stage.Damage.Changed);
        }
    }

    [Fact]
    public void When_the_list_grows_in_the_middle_only_the_items_between_the_common_ends_count()
    {
        using var t = new TestStage();
        Sprite(t, "back", new Vector3(-3, 0, 0)).GetComponent<SpriteRenderer>()!.sortingOrder = 0;
        Sprite(t, "front", new Vector3(3, 0, 0)).GetComponent<SpriteRenderer>()!.sortingOrder = 2;
        t.Frames(2);
        // The list goes from back, front to back, middle, front. Comparing it place by place would
        // pair front with middle and count front as changed, so the match has to run from both
        // ends.
        Sprite(t, "middle", new Vector3(0, 0, 0)).GetComponent<SpriteRenderer>()!.sortingOrder = 1;
        t.Frames(1);
        AssertCovers(t.Stage.Damage, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f));
        // The outer sprites have their inner edges at -2.5 and 2.5; bounds reaching those would
        // include them.
        Assert.True(t.Stage.Damage.Min.X > -2.5f && t.Stage.Damage.Max.X < 2.5f,
            $"the unchanged ends were counted ({t.Stage.Damage.Min}..{t.Stage.Damage.Max})");
    }

    [Fact]
    public void Changes_far_apart_are_separate_rectangles_and_many_are_merged_into_a_few_that_still_cover_them()
    {
        using var t = new TestStage();
        // Centres run from x = -15 to 12 in steps of 3, with y cycling through 0, 3 and 6, so no
        // two squares touch.
        var sprites = Enumerable.Range(0, 10).Select(i => Sprite(t, "s" + i, new Vector3(i * 3 - 15, (i % 3) * 3, 0))).ToList();
        t.Frames(2);
        sprites[0].transform.position += new Vector3(0.25f, 0, 0);
        sprites[9].transform.position += new Vector3(0, 0.25f, 0);
        t.Frames(1);
        var d = t.Stage.Damage;
        AssertCovers(d, new Vector2(-15, 0), new Vector2(12, 0));
        // One rectangle for each moved sprite: its old and new squares overlap and are joined.
        Assert.Equal(2, d.Rects.Count);
        Assert.DoesNotContain(d.Rects, r => r.Min.X < 0 && r.Max.X > 0); // the middle of the row is left alone

        // Ten changes in one frame: AssertCovers holds the count to MaxRects and checks that
        // merging lost none of the ten centres.
        foreach (var s in sprites) s.transform.position += new Vector3(0.1f, 0, 0);
        t.Frames(1);
        AssertCovers(t.Stage.Damage, sprites.Select(s => new Vector2(s.transform.position.X, s.transform.position.Y)).ToArray());
    }
}
