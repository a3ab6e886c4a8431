/*
 * Builds scenery templates on a headless stage and checks what came out. One theory runs over a
 * list of template names, turns each into an object through a switch, and looks for absent
 * pictures. The other tests put the level marker and thumbnail together by hand: one compares
 * heights and drawing orders as built, two step frames and watch rotation and scale change. The
 * test runner makes a new instance, and so a new stage, for each case. The shared collection name
 * keeps these tests from running beside others that touch the same game statics.
 */
using System.Numerics;
using OrchardLink.Game.Pages;
using OrchardLink.Game.Scenery;
using OrchardLink.Game.Scenery.Pages;
using OrchardLink.Game.Scenery.Play;
using OrchardLink.Game.Scenery.PlayPage;
using OrchardLink.Game.Tests.TestSupport;
using OrchardLink.Stage;

namespace OrchardLink.Game.Tests.Scenery;

/// <summary>What the templates build, before any page or window logic runs: pictures that exist and pieces that do not hide each other.</summary>
[Collection("GameStatics")]
public sealed class SceneryTests : IDisposable
{
    private readonly GameTestStage _game;

    public SceneryTests()
    {
        _game = new GameTestStage();
    }

    /// <summary>
    /// Resets the game statics as well as removing the data folder, so state set by one test does
    /// not reach the next.
    /// </summary>
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each name needs an arm in the switch of Build; one without it fails its case with an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Templates => new()
    {
        "menu", "help", "level map", "thumbnail", "road dot", "marker", "padlock", "play page", "tile", "timer",
        "pause", "complete", "game over", "record", "no more link", "tip", "pop score",
    };

    private SceneObject Build(string name)
    {
        SceneObject root = _game.Stage.CreateObject("root");
        // The templates return different component types, so the switch settles on their common
        // base and only the game object is handed back.
        Component built = name switch
        {
            "menu" => PageTemplates.Menu.Instantiate(root),
            "help" => PageTemplates.Help.Instantiate(root),
            "level map" => PageTemplates.Level.Instantiate(root),
            "thumbnail" => new LevelThumeTemplate().Instantiate(root),
            "road dot" => new RoadDotTemplate().Instantiate(root),
            "marker" => new YouMarkerTemplate().Instantiate(root),
            "padlock" => new PagePadlockTemplate().Instantiate(root),
            "play page" => MainPageTemplate.Default.Create(root),
            "tile" => FruitTemplate.Default.Instantiate(root),
            "timer" => GameTimerTemplate.Default.Instantiate(root),
            "pause" => PausedWinTemplate.Default.Instantiate(root),
            "complete" => LevelCompleteWinTemplate.Default.Instantiate(root),
            "game over" => GameOverWinTemplate.Default.Instantiate(root),
            "record" => newRecordWinTemplate.Default.Instantiate(root),
            "no more link" => NoMoreLinkTemplate.Default.Instantiate(root),
            "tip" => TextTipTemplate.Default.Instantiate(root),
            "pop score" => PopScoreTemplate.Default.Instantiate(root),
            _ => throw new ArgumentException(name),
        };
        return built.gameObject;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_picture_a_template_shows_is_found(string name)
    {
        // Setting up the stage may already have logged something; clearing here ties the log check
        // at the end to this one build.
        Log.ClearCaptured();
        SceneObject built = Build(name);

        // Inactive children count too, so pieces that start hidden are checked as well.
        var renderers = built.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        // Without this, a template that built no renderers would pass the next check with nothing
        // examined.
        Assert.NotEmpty(renderers);
        // A renderer with no texture at all is passed over; only a texture that is present but
        // marked missing is reported, with its object's name.
        var missing = renderers.Where(r => r.material.mainTexture is { IsMissing: true })
            .Select(r => r.gameObject.name + ": " + r.material.mainTexture!.Name).ToList();
        Assert.Empty(missing);
        // Catches a failed lookup even when no renderer ended up holding the missing texture.
        Assert.DoesNotContain(Log.Captured, l => l.Contains("not found in the resources"));
    }

    /// <summary>World rectangle of a renderer's picture (bottom, top) along y.</summary>
    private static (float Bottom, float Top) Span(SpriteRenderer r)
    {
        // Takes the position as the picture's middle and ignores rotation. A picture 0.4 high at
        // scale 0.5 and y = 1 has a half height of 0.1 and spans 0.9 to 1.1. The renderer must
        // have a texture.
        float half = r.material.mainTexture!.WorldSize.Y * r.transform.lossyScale.Y / 2f;
        float y = r.transform.position.Y;
        return (y - half, y + half);
    }

    [Fact]
    public void The_marker_pin_leaves_the_level_number_readable_and_stands_in_front_of_the_top_bar()
    {
        SceneObject root = _game.Stage.CreateObject("road");
        LevelSelectThume thumb = new LevelThumeTemplate().Instantiate(root);
        thumb.levelNum!.init();
        thumb.levelNum.setNumber(1);
        LevelIcon marker = new YouMarkerTemplate().Instantiate(root);
        // Marker and thumbnail hang under the same root, so the lift is measured against the
        // digits in one frame of reference.
        marker.transform.localPosition = new Vector3(0, LevelPage.MarkerLift, 0);

        SpriteRenderer pin = marker.gameObject.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.gameObject.name == "Marker");
        // Span needs a texture, so renderers without one are dropped before it is called on the
        // digits.
        var digits = thumb.levelNum.gameObject.GetComponentsInChildren<SpriteRenderer>(true)
            .Where(r => r.material.mainTexture != null && r.gameObject.activeInHierarchy)
            .Where(r => Math.Abs(r.transform.position.Y) < 1f).ToList(); // unused digits wait far off the screen
        Assert.NotEmpty(digits);
        float numberTop = digits.Max(d => Span(d).Top);
        // The comparison is strict: a pin tip that just touches the tallest digit fails.
        Assert.True(Span(pin).Bottom > numberTop, $"pin tip {Span(pin).Bottom} reaches the number's top {numberTop}");

        // Thumbnails near the top of a page put the pin across the top bar: it must not be cut by the plates.
        LevelPage page = PageTemplates.Level.Instantiate(_game.Stage.CreateObject("map"));
        // Takes the higher order of the two plates, so the pin has to beat both. Max throws on an
        // empty sequence, so the test also fails if neither name is found.
        int bar = page.gameObject.GetComponentsInChildren<SpriteRenderer>(true)
            .Where(r => r.gameObject.name is "GemPlate" or "ScorePlate").Max(r => r.sortingOrder);
        Assert.True(pin.sortingOrder > bar);
    }

    [Fact]
    public void The_marker_light_turns_a_sixth_of_a_turn_a_second_in_steps_drawn_fifteen_times_a_second()
    {
        LevelIcon marker = new YouMarkerTemplate().Instantiate(_game.Stage.CreateObject("road"));
        marker.Init();
        var light = marker.light!;
        // The reading before the first step is the baseline; changes are summed as absolute
        // values, so the direction of the turn does not matter.
        float last = light.transform.rotation, turned = 0f;
        int changes = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            _game.Step();
            float now = light.transform.rotation;
            // An exact comparison is enough, because a frame without a step leaves the rotation as
            // it was.
            if (now == last) continue;
            changes++;
            turned += MathF.Abs(now - last);
            Assert.Equal(LevelIcon.LightStep, MathF.Abs(now - last), 3);
            last = now;
        }
        // Two seconds at 60 frames a second: 120 degrees, in steps every fourth frame (the first starts the clock).
        Assert.InRange(changes, 29, 30);
        // 60 degrees a second in 15 steps is 4 degrees a step: 29 steps give 116 degrees, 30 give
        // 120.
        Assert.InRange(turned, 116f, 120f);
    }

    [Fact]
    public void The_current_levels_bounce_moves_every_other_frame_mostly_with_the_light()
    {
        SceneObject root = _game.Stage.CreateObject("road");
        LevelIcon marker = new YouMarkerTemplate().Instantiate(root);
        marker.Init();
        LevelSelectThume thumb = new LevelThumeTemplate().Instantiate(root);
        thumb.BounceWith = marker.light;
        // Level 1 is made both the unlocked and the current level before init(1), so this
        // thumbnail is the one that bounces.
        LevelConfig.unlock_level = LevelConfig.current_level = 1;
        thumb.init(1);
        var light = marker.light!.transform;
        float lastTurn = light.rotation;
        Vector3 lastScale = thumb.transform.localScale;
        // The large starting value of still makes the first move count as a bounce.
        int lit = 0, alone = 0, still = 1000, bounces = 0;
        bool lastMoved = false;
        for (int frame = 0; frame < 6 * 60; frame++)
        {
            _game.Step();
            bool turned = light.rotation != lastTurn, moved = thumb.transform.localScale != lastScale;
            lastTurn = light.rotation;
            lastScale = thumb.transform.localScale;
            // Must run before still is reset below. With moves on frames 10 and 12, still is 1 at
            // frame 12, so both belong to one bounce.
            if (moved && still > 30) bounces++; // half a second still: a new bounce
            still = moved ? 0 : still + 1;
            Assert.False(moved && lastMoved, $"frame {frame}: the bounce moved in two frames running");
            lastMoved = moved;
            if (moved && turned) lit++;
            else if (moved) alone++;
        }
        // The 360 frames must end between bounces, with the scale back at exactly one and no
        // rounding left over.
        Assert.Equal(Vector3.One, thumb.transform.localScale);
        // A bounce every 1.5 s; of its seven moves (the last its rest), four fall on steps of the light.
        Assert.InRange(bounces, 3, 4);
        Assert.True(lit >= alone, $"{lit} moves with the light, {alone} alone");
        // Seven moves less the four on light steps leave three alone per bounce; two are also
        // accepted. Four bounces therefore allow 8 to 12.
        Assert.InRange(alone, 2 * bounces, 3 * bounces);
    }
}
