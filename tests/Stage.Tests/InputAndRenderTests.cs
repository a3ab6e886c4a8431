/*
 * Checks how a stage turns pointer input into component callbacks, and scene objects into a sorted
 * render list. Pointer tests put a PointerLog on objects with colliders, send presses in screen
 * pixels through Stage.PointerDown, PointerMove and PointerUp, and read the log once Frames has
 * run. Render tests step a frame and then read Stage.RenderList or Stage.Immediate, which describe
 * that frame. Both sides rest on one ranking by layer, sorting order, depth and age, so that the
 * object seen in front is the one that gets the press.
 */
using System.Numerics;

namespace OrchardLink.Stage.Tests;

/// <summary>
/// Writes each callback as text in a single list, so one comparison checks the kind of event, the
/// receiver and the order. Drags add the world x to show where the pointer was.
/// </summary>
public class PointerLog : Component
{
    public List<string> Seen = new();
    public override void OnPointerDown(PointerEvent e) => Seen.Add($"down {name}");
    public override void OnPointerDrag(PointerEvent e) => Seen.Add($"drag {name} {e.world.X:0.0}");
    public override void OnPointerUp(PointerEvent e) => Seen.Add($"up {name}");
}

public class InputAndRenderTests
{
    /// <summary>
    /// Places the sprite at the world origin, so sprites made here overlap fully and only layer,
    /// order, z and age tell them apart. The name is also the texture's name, by which tests
    /// recognise items in the render list, so names within a test must differ.
    /// </summary>
    private static SceneObject Sprite(TestStage t, string name, string layer = "Default", int order = 0, float z = 0,
        bool collider = true, SceneObject? parent = null)
    {
        var o = t.Stage.CreateObject(name, parent);
        o.transform.position = new Vector3(0, 0, z);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.texture = Textures.Register(name, 200, 200);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        if (collider) o.AddComponent<BoxCollider2D>();
        return o;
    }

    /// <summary>
    /// The pixel over the world origin, asked of the camera so that it follows the current view and
    /// screen size.
    /// </summary>
    private static Vector2 Centre(TestStage t) => t.Stage.Camera.WorldToScreen(Vector2.Zero);

    /// <summary>
    /// Rows go from the strongest rule to the weakest. The loser has the advantage in every weaker
    /// rule: in the first row it has the higher order, is nearer and was made later, and still
    /// loses on layer.
    /// </summary>
    public static TheoryData<string, int, float, string, int, float, string> Overlaps => new()
    {
        // first object (layer, order, z), second object (layer, order, z), expected winner
        { "win", 0, 0f, "GroundLayer", 99, -5f, "first" },   // layer beats order and depth
        { "Default", 3, 0f, "Default", 2, -5f, "first" },    // order beats depth
        { "Default", 0, -1f, "Default", 0, 0f, "first" },    // nearer the camera wins
        { "FlowAd", 0, 0f, "FlowAd", 0, 0f, "second" },      // full tie: the later one is drawn on top
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_press_lands_on_the_object_drawn_in_front(string l1, int o1, float z1, string l2, int o2, float z2, string winner)
    {
        using var t = new TestStage();
        var first = Sprite(t, "first", l1, o1, z1);
        var second = Sprite(t, "second", l2, o2, z2);
        var log1 = first.AddComponent<PointerLog>();
        var log2 = second.AddComponent<PointerLog>();
        t.Frames(1);
        t.Stage.PointerDown(Centre(t));
        // Press and release fall between the same two frames; both must still arrive, in this
        // order.
        t.Stage.PointerUp(Centre(t));
        t.Frames(1);
        var (win, lose) = winner == "first" ? (log1, log2) : (log2, log1);
        Assert.Equal(new[] { $"down {winner}", $"up {winner}" }, win.Seen);
        Assert.Empty(lose.Seen);

        // The draw order agrees with the hit order: the winner comes later in the render list.
        var list = t.Stage.RenderList;
        Assert.Equal(2, list.Count);
        // Render items carry the layer as a number, and a higher number is drawn later.
        var winnerLayer = SortingLayers.IndexOf(winner == "first" ? l1 : l2);
        Assert.Equal(winnerLayer, list[1].Layer);
    }

    [Fact]
    public void Disabled_or_inactive_colliders_let_the_press_through()
    {
        using var t = new TestStage();
        var back = Sprite(t, "back", order: 0);
        var mid = Sprite(t, "mid", order: 1);
        var front = Sprite(t, "front", order: 2);
        var log = back.AddComponent<PointerLog>();
        // Two ways to step aside: front is switched off as a whole, while mid keeps its picture
        // and loses only its collider. The press has to pass both to reach the lowest order.
        front.SetActive(false);
        mid.GetComponent<BoxCollider2D>()!.enabled = false;
        t.Frames(1);
        t.Stage.PointerDown(Centre(t));
        t.Frames(1);
        Assert.Equal(new[] { "down back" }, log.Seen);
    }

    [Fact]
    public void An_invisible_backdrop_ranks_by_its_own_layer_or_its_parents_picture()
    {
        using var t = new TestStage();
        var tile = Sprite(t, "tile", "GroundLayer", 5);
        var tileLog = tile.AddComponent<PointerLog>();
        var window = Sprite(t, "window", "win", 0, collider: false);
        var panel = t.Stage.CreateObject("panel", window); // no picture: ranks as the window's
        panel.AddComponent<BoxCollider2D>();
        var panelLog = panel.AddComponent<PointerLog>();
        t.Frames(1);
        t.Stage.PointerDown(Centre(t));
        t.Stage.PointerUp(Centre(t));
        t.Frames(1);
        // One entry for the press and one for the release.
        Assert.Equal(2, panelLog.Seen.Count);
        Assert.Empty(tileLog.Seen);

        // The panel goes with its parent, which leaves the tile and the new backdrop to compete
        // for the press.
        window.Destroy();
        var backdrop = t.Stage.CreateObject("backdrop");
        var col = backdrop.AddComponent<BoxCollider2D>();
        col.size = new Vector2(10, 10);
        var backdropLog = backdrop.AddComponent<PointerLog>();
        t.Frames(1);
        t.Stage.PointerDown(Centre(t));
        t.Stage.PointerUp(Centre(t));
        t.Frames(1);
        Assert.Equal(2, tileLog.Seen.Count); // unranked, it sits in Default behind the tile
        // With no picture and no parent, the collider's own layer is the only rank the backdrop
        // can have.
        col.sortingLayerName = "win";
        // No frame runs between the new layer and this press, so the change must count at once.
        t.Stage.PointerDown(Centre(t));
        t.Stage.PointerUp(Centre(t));
        t.Frames(1);
        Assert.Equal(2, backdropLog.Seen.Count);
        Assert.Equal(2, tileLog.Seen.Count);
    }

    [Fact]
    public void Drags_go_to_the_pressed_object_each_frame_and_the_release_wherever_the_pointer_is()
    {
        using var t = new TestStage();
        var button = Sprite(t, "button");
        var other = Sprite(t, "other");
        // Spans x from 1.5 to 2.5, so the pointer ends up over it while the button is held.
        other.transform.position = new Vector3(2, 0, 0);
        var log = button.AddComponent<PointerLog>();
        var otherLog = other.AddComponent<PointerLog>();
        t.Frames(1);
        t.Stage.PointerDown(Centre(t));
        t.Frames(1);
        t.Stage.PointerMove(t.Stage.Camera.WorldToScreen(new Vector2(2, 0)));
        // The pointer moves once but two frames pass, giving two drags: they are sent per frame
        // and not per move.
        t.Frames(2);
        t.Stage.PointerUp(t.Stage.Camera.WorldToScreen(new Vector2(2, 0)));
        // The first frame delivers the release without a drag, and the second delivers nothing.
        t.Frames(2);
        Assert.Equal(new[] { "down button", "drag button 2.0", "drag button 2.0", "up button" }, log.Seen);
        Assert.Empty(otherLog.Seen);
    }

    [Fact]
    public void A_press_on_nothing_reaches_nobody()
    {
        using var t = new TestStage();
        var s = Sprite(t, "s");
        var log = s.AddComponent<PointerLog>();
        t.Frames(1);
        // The sprite reaches only half a unit from the origin, so this point misses it.
        var off = t.Stage.Camera.WorldToScreen(new Vector2(1.5f, 1.5f));
        t.Stage.PointerDown(off);
        // The target is chosen at the press; sliding onto the sprite with the pointer held must
        // not make it the target.
        t.Stage.PointerMove(Centre(t));
        t.Frames(2);
        t.Stage.PointerUp(Centre(t));
        t.Frames(1);
        Assert.Empty(log.Seen);
    }

    [Fact]
    public void Rotated_box_and_circle_hit_in_their_own_space()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("box");
        var box = o.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 0.2f);
        // The quarter turn makes the box 0.2 wide and 2 high, so (0, 0.9) is inside its half
        // height of 1 and (0.9, 0) is outside its half width of 0.1.
        o.transform.localEulerZ = 90;
        Assert.True(box.OverlapPoint(new Vector2(0, 0.9f)));
        Assert.False(box.OverlapPoint(new Vector2(0.9f, 0)));

        var c = t.Stage.CreateObject("circle");
        c.transform.position = new Vector3(1, 1, 0);
        c.transform.localScale = new Vector3(2, 2, 1);
        var circle = c.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f;
        // Scale 2 applies to offset and radius alike: the centre is at 1 + 2 * 0.5 = 2 and the
        // radius is 1, so the circle spans x from 1 to 3. Without the offset it would span 0 to 2
        // and wrongly include 0.1.
        circle.offset = new Vector2(0.5f, 0);
        Assert.True(circle.OverlapPoint(new Vector2(2.9f, 1)));
        Assert.False(circle.OverlapPoint(new Vector2(0.1f, 1)));
    }

    /// <summary>
    /// The cases come to 100 pixels a unit, with pixel y running down and world y up. In the last
    /// row x = 4.8 + (120 - 240) / 100 = 3.6 and y = 0 - (600 - 400) / 100 = -2.
    /// </summary>
    public static TheoryData<Vector2, Vector3, Vector2> CameraCases => new()
    {
        // pixel (480x800 viewport), camera position, world point
        { new Vector2(240, 400), new Vector3(0, 0, -10), new Vector2(0, 0) },
        { new Vector2(0, 0), new Vector3(0, 0, -10), new Vector2(-2.4f, 4f) },
        { new Vector2(480, 800), new Vector3(0, 0, -10), new Vector2(2.4f, -4f) },
        { new Vector2(240, 400), new Vector3(4.8f, -1f, -10), new Vector2(4.8f, -1f) },
        { new Vector2(120, 600), new Vector3(4.8f, 0, -10), new Vector2(3.6f, -2f) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void Screen_to_world_and_back(Vector2 px, Vector3 cam, Vector2 world)
    {
        using var t = new TestStage();
        t.Stage.Camera.Position = cam;
        var w = t.Stage.Camera.ScreenToWorld(px);
        Assert.True(Vector2.Distance(world, w) < 1e-4f, $"{w}");
        Assert.True(Vector2.Distance(px, t.Stage.Camera.WorldToScreen(w)) < 1e-3f);
    }

    [Fact]
    public void Render_list_is_sorted_back_to_front_and_stable_between_frames()
    {
        using var t = new TestStage();
        // Created in an order unrelated to the drawing order.
        Sprite(t, "win0", "win", 0, collider: false);
        Sprite(t, "def5", "Default", 5, collider: false);
        Sprite(t, "ground0far", "GroundLayer", 0, 2, collider: false);
        Sprite(t, "ground0near", "GroundLayer", 0, -2, collider: false);
        Sprite(t, "def5b", "Default", 5, collider: false);
        Sprite(t, "flow", "FlowAd", -100, collider: false);
        var hidden = Sprite(t, "hidden", "win", 1, collider: false);
        hidden.SetActive(false);
        var ghost = Sprite(t, "ghost", "win", 2, collider: false);
        ghost.GetComponent<SpriteRenderer>()!.texture = Textures.Get("no-such-picture"); // nothing to draw
        // Layer decides first, so flow comes last despite its order of -100. Larger z is farther
        // away and drawn earlier, and the tie between def5 and def5b falls back to creation order.
        // The hidden sprite and the one without a picture are left out.
        var expected = new[] { "def5", "def5b", "ground0far", "ground0near", "win0", "flow" };
        // Repeated with no change in between, so that tied items may not swap places from frame to
        // frame.
        for (var frame = 0; frame < 3; frame++)
        {
            t.Frames(1);
            Assert.Equal(expected, t.Stage.RenderList.Select(i => i.Texture.Name));
        }

        // Moving one in front re-sorts; the rest keep their places.
        t.Stage.Find("def5")!.GetComponent<SpriteRenderer>()!.sortingLayerName = "winAd";
        t.Frames(1);
        // The layer winAd ranks between win and FlowAd, which takes def5 from first place to
        // fifth.
        Assert.Equal(new[] { "def5b", "ground0far", "ground0near", "win0", "def5", "flow" },
            t.Stage.RenderList.Select(i => i.Texture.Name));
    }

    /// <summary>A renderer that hides its own object when it wakes, as some set-ups do before they are shown.</summary>
    public class HidesOnAwake : Component
    {
        public override void Awake() => gameObject.SetActive(false);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void Render_list_holds_exactly_the_shown_renderers_in_order_through_any_change(int seed)
    {
        // Renderers switched on and off by themselves, by their parents, destroyed, moved between parents and
        // re-ordered, one or several changes between frames (some undone before the frame): after each frame the
        // list is what sorting every renderer there is and keeping the shown ones gives.
        using var t = new TestStage();
        // The seed fixes the whole run, so a failing case can be repeated exactly.
        var rng = new Random(seed);
        var parents = new List<SceneObject>();
        for (int i = 0; i < 4; i++) parents.Add(t.Stage.CreateObject($"parent{i}"));
        // Made is the creation number, the last tie-break. Destroyed renderers stay in this list
        // and are dropped by the isActiveAndEnabled filter when the expected order is built.
        var all = new List<(SpriteRenderer R, int Made)>();
        int made = 0;
        // Draws from few values on purpose: 3 layers, 3 orders and 3 depths give 27 ranks, so
        // among the first 30 sprites some must tie. One in three has no parent, and one in six
        // gets the component that hides its object.
        void Make()
        {
            var parent = rng.Next(3) == 0 ? null : parents[rng.Next(parents.Count)];
            var o = Sprite(t, $"s{made}", SortingLayers.Names[rng.Next(3)], rng.Next(3), rng.Next(3) - 1, collider: false, parent);
            if (rng.Next(6) == 0) o.AddComponent<HidesOnAwake>();
            all.Add((o.GetComponent<SpriteRenderer>()!, made++));
        }
        for (int i = 0; i < 30; i++) Make();
        for (int frame = 0; frame < 300; frame++)
        {
            // Makes 0 to 3 changes, so about a quarter of the frames have none and must keep the
            // list as it was.
            for (int k = rng.Next(4); k > 0; k--)
            {
                var (r, _) = all[rng.Next(all.Count)];
                var p = parents[rng.Next(parents.Count)];
                switch (rng.Next(9))
                {
                    case 0: r.enabled = !r.enabled; break;
                    // Destroyed renderers can be picked again, so toggling, re-parenting and
                    // moving skip them.
                    case 1: if (!r.destroyed) r.gameObject.SetActive(!r.gameObject.activeSelf); break;
                    case 2: p.SetActive(!p.activeSelf); break;
                    case 3: if (!r.destroyed) r.transform.SetParent(rng.Next(2) == 0 ? null : p.transform); break;
                    case 4: r.sortingOrder = rng.Next(3); break;
                    case 5: if (!r.destroyed) r.transform.position = new Vector3(0, 0, rng.Next(3) - 1); break;
                    // Only one pick in four destroys. Some 450 changes over the run give about 12
                    // destroyed sprites against about 50 new ones, so the scene does not empty.
                    case 6: if (rng.Next(4) == 0) t.Stage.Destroy(r.gameObject); break;
                    case 7: Make(); break;
                    default:
                        // Off and on again before the frame sees it.
                        r.enabled = false;
                        r.enabled = true;
                        break;
                }
            }
            t.Frames(1);
            // Rebuilt from nothing each frame, so it cannot share a mistake with a list that is
            // kept up to date from change to change. Depth sorts descending because the farthest
            // is drawn first.
            var expected = all.Where(e => e.R.isActiveAndEnabled)
                .OrderBy(e => e.R.LayerIndex).ThenBy(e => e.R.sortingOrder).ThenByDescending(e => e.R.transform.position.Z)
                .ThenBy(e => e.Made).Select(e => e.R.texture!.Name);
            Assert.Equal(expected, t.Stage.RenderList.Select(i => i.Texture.Name));
        }
    }

    [Fact]
    public void Render_items_carry_transform_colour_tint_and_texture_mapping()
    {
        using var t = new TestStage();
        var o = t.Stage.CreateObject("o");
        o.transform.position = new Vector3(1, 2, 0);
        o.transform.localEulerZ = 90;
        o.transform.localScale = new Vector3(2, 2, 1);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.material = new Material(hasTintColor: true) { mainTexture = Textures.Register("sheet", 400, 100) };
        sr.material.color = new Vector4(1, 0.5f, 1, 1);
        sr.material.SetColor("_TintColor", new Vector4(1, 1, 1, 0.5f));
        sr.material.mainTextureScale = new Vector2(0.25f, 1);
        sr.material.mainTextureOffset = new Vector2(0.5f, 0);
        t.Frames(1);
        var item = Assert.Single(t.Stage.RenderList);
        // The material's colour times its tint, channel by channel: green 0.5 * 1 and alpha 1 *
        // 0.5.
        Assert.Equal(new Vector4(1, 0.5f, 1, 0.5f), item.Color);
        // The object's scale of 2 is not part of Size; it comes in with the corners.
        Assert.Equal(new Vector2(0.5f, 0.5f), item.Size); // a quarter of 400 px, at 200 px per unit
        Assert.Equal(new Vector2(0.5f, 0), item.UvOffset);
        item.GetCorners(out var bl, out _, out var tr, out _);
        // Rotated a quarter turn and doubled: the corner (-0.25, -0.25) goes to (1 + 0.5, 2 - 0.5).
        Assert.True(Vector2.Distance(new Vector2(1.5f, 1.5f), bl) < 1e-4f, $"{bl}");
        // The corner (0.25, 0.25) doubles to (0.5, 0.5), turns to (-0.5, 0.5) and moves by (1, 2).
        Assert.True(Vector2.Distance(new Vector2(0.5f, 2.5f), tr) < 1e-4f, $"{tr}");

        sr.enabled = false;
        t.Frames(1);
        Assert.Empty(t.Stage.RenderList);
    }

    [Fact]
    public void Immediate_shapes_are_collected_in_after_render_and_cleared_each_frame()
    {
        using var t = new TestStage();
        var drawer = t.Stage.CreateObject("lines").AddComponent<LineDrawer>();
        t.Frames(1);
        // The drawer adds a line and then a quad, and the list keeps that order.
        Assert.Equal(2, t.Stage.Immediate.Shapes.Count);
        Assert.Equal(ImmediateShapeKind.Line, t.Stage.Immediate.Shapes[0].Kind);
        // A disabled component gets no OnAfterRender, so nothing refills the list after it is
        // cleared.
        drawer.enabled = false;
        t.Frames(1);
        Assert.Empty(t.Stage.Immediate.Shapes);
    }

    /// <summary>
    /// Draws the same two shapes each frame. FrameDamageTests relies on that too: the frame after
    /// they first appear must count as still, and the shapes must stay around (0, 0) to (1, 1) to
    /// match the points listed there.
    /// </summary>
    public class LineDrawer : Component
    {
        public override void OnAfterRender()
        {
            var im = stage.Immediate;
            im.Line(Vector2.Zero, Vector2.One, 0.02f, Vector4.One);
            im.Quad(Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, new Vector4(1, 0, 0, 1));
        }
    }
}

/// <summary>
/// Covers a press whose target goes away while the pointer is still held: the stage must drop the
/// target and not send it drags or a release.
/// </summary>
public class PressLifetimeTests
{
    [Fact]
    public void A_pressed_object_destroyed_or_hidden_before_release_gets_nothing_more()
    {
        using var t = new TestStage();
        var centre = t.Stage.Camera.WorldToScreen(System.Numerics.Vector2.Zero);
        var logs = new List<PointerLog>();
        // Both cases share one stage. The first object is gone before the second is made, so it
        // cannot take the second press.
        foreach (var name in new[] { "destroyed", "hidden" })
        {
            var o = t.Stage.CreateObject(name);
            o.AddComponent<BoxCollider2D>();
            var log = o.AddComponent<PointerLog>();
            logs.Add(log);
            t.Frames(1);
            t.Stage.PointerDown(centre);
            t.Frames(1);
            if (name == "destroyed") o.Destroy();
            else o.SetActive(false);
            // The pointer is still held, so a live target would log a drag in each of these
            // frames.
            t.Frames(2);
            t.Stage.PointerUp(centre);
            t.Frames(1);
            // The press alone: no drag from the held frames and no release.
            Assert.Equal(new[] { $"down {name}" }, log.Seen);
            Assert.Null(t.Stage.PressedObject);
        }
    }
}
