using System.Numerics;
using OrchardLink.Game.Data;
using OrchardLink.Game.Display;
using OrchardLink.Game.Text;
using OrchardLink.Stage;

namespace OrchardLink.Game.Pages;

/// <summary>A road dot on the level map, lit once its level is unlocked; also the base of the thumbnails.</summary>
public class SelectPointBase : Sprite
{
    public int levelId;
    /// <summary>View 1 lit (its level is unlocked), view 0 dark.</summary>
    public MultipleView? BackGrooud_Obj;
    protected string Name = "Point";
    public IPageHost? Game;

    public virtual void init(int levelid)
    {
        levelId = levelid;
        BackGrooud_Obj?.SetView(LevelConfig.unlock_level >= levelId ? 1 : 0);
    }

    /// <summary>True when the dot (or thumbnail) shows its lit view.</summary>
    public bool Lit => BackGrooud_Obj != null && BackGrooud_Obj.CurrentIndex == 1;

    public override void Dispose()
    {
        Game = null;
        base.Dispose();
    }
}

/// <summary>
/// A level thumbnail: number, best score and stars when unlocked, a lock when not. The current level's
/// thumbnail bounces every 1.5 seconds; a press shakes it and then starts the level.
/// </summary>
public class LevelSelectThume : SelectPointBase
{
    public GameScoreScript? levelNum;
    public GameScoreScript? ScoreNum;
    public SceneObject? ScoreBG;
    public SceneObject? slock;
    public MultipleView? star1;
    public MultipleView? star2;
    public MultipleView? star3;

    /// <summary>Seconds between two bounces of the current level.</summary>
    public const float BounceInterval = 1.5f;

    public override void init(int levelid)
    {
        Name = "Name";
        base.init(levelid);
        if (LevelConfig.unlock_level < levelId)
        {
            SetPressable(false);
            slock?.SetActive(true);
            ScoreBG?.SetActive(false);
            return;
        }

        slock?.SetActive(false);
        if (levelNum != null)
        {
            levelNum.init();
            levelNum.setNumber(levelId);
        }

        ScoreNum?.init();
        setStarValue();
        setScoreValue();

        if (levelid == LevelConfig.current_level)
        {
            DalayTime = BounceInterval;
            onEnterFrame(UpdateAnim);
        }
    }

    public void setStarValue()
    {
        int s = GameData.getStarOfLevel(levelId);
        if (s <= 0) return;
        MultipleView?[] stars = [star1, star2, star3];
        foreach (MultipleView? star in stars) star?.gameObject.SetActive(true);
        if (s > 3) return;
        for (int i = 0; i < stars.Length; i++) stars[i]?.SetView(i < s ? 1 : 0);
    }

    public void setScoreValue()
    {
        int score = GameData.getScoreOflevel(levelId);
        if (score <= 0)
        {
            ScoreNum?.gameObject.SetActive(false);
            ScoreBG?.SetActive(false);
            return;
        }

        ScoreNum?.gameObject.SetActive(true);
        ScoreNum?.setNumber(score);
    }

    /// <summary>
    /// The marker's light, turning behind the marker: the bounce moves in the frames the light steps and halfway
    /// between them, so that the map is redrawn for it only every other frame and mostly in frames drawn anyway.
    /// </summary>
    public AnimRotation? BounceWith;

    /// <summary>Seconds the bounce holds each of its shakes: two frames at 60 a second (half a frame short, as a frame may come early).</summary>
    public const float BounceStepTime = 1.5f / 60f;

    /// <summary>How long the bounce lasts: a little over 0.2 s, so that its last frame (the rest) falls on a step of the light.</summary>
    public const float BounceTime = 12.5f / 60f;

    // A bounce waits (at most a few frames) for the frame before a step of the light.
    private int _bounceDueSince = -1;

    /// <summary>The bounce of the current level.</summary>
    public void UpdateAnim()
    {
        if (BounceWith is { isActiveAndEnabled: true, LastStepFrame: >= 0 })
        {
            _bounceDueSince = Clock.frameCount;
            return;
        }
        Bounce();
    }

    public override void Update()
    {
        base.Update();
        if (_bounceDueSince < 0) return;
        int frame = Clock.frameCount;
        // The shake's first move comes a frame after it starts, so it starts the frame before the light's next step.
        bool beforeStep = BounceWith is { isActiveAndEnabled: true } light && frame - light.LastStepFrame == LevelIcon.LightFrames - 1;
        if (!beforeStep && frame - _bounceDueSince < 2 * LevelIcon.LightFrames) return;
        _bounceDueSince = -1;
        Bounce();
    }

    private void Bounce() =>
        Tween.ShakeScale(gameObject, new ParamTable
        {
            ["amount"] = new Vector3(0.25f, 0.25f, 0f), ["time"] = BounceTime, ["steptime"] = BounceStepTime,
        });

    public override void OnPointerDown(PointerEvent e)
    {
        var collider = GetComponent<Collider2D>();
        // Before the page's set-up (it is still sliding in) a press has nowhere to go; the thumbnail stays pressable.
        if (collider == null || !collider.enabled || LevelConfig.unlock_level < levelId || Game == null) return;
        // One press only: the level starts once however often the player taps.
        collider.enabled = false;
        Tween.ShakePosition(gameObject, new ParamTable
        {
            ["amount"] = new Vector3(0f, 0.08f, 0f), ["time"] = 0.3f,
        })?.OnComplete(ShakeComplete);
    }

    public void ShakeComplete() => PageLinks.LevelSelectHandle(Game, levelId);

    /// <summary>True while a press would start the level.</summary>
    public bool Pressable => GetComponent<Collider2D>()?.enabled == true;

    public override void Dispose()
    {
        RemoveEnterFrame();
        base.Dispose();
    }

    private void SetPressable(bool on)
    {
        var collider = GetComponent<Collider2D>();
        if (collider != null) collider.enabled = on;
    }
}

/// <summary>The You marker standing on the current level, with its rotating light behind it.</summary>
public class LevelIcon : Sprite
{
    public AnimRotation? light;

    /// <summary>Degrees the light turns in one step.</summary>
    public const int LightStep = 4;

    /// <summary>Frames (at 60 a second) from one step of the light to the next.</summary>
    public const int LightFrames = LightStep;

    /// <summary>
    /// Seconds between two steps: one every fourth frame at 60 frames a second, so the light still turns a sixth of
    /// a turn a second. Its soft rays move about a pixel a degree at their tips, so a degree every frame redrew the
    /// map 60 times a second for steps no one tells apart; this way the light has it drawn 15 times a second. The
    /// wait is half a frame short of four, so a frame that comes a little early still makes its step.
    /// </summary>
    public const float LightStepTime = (LightFrames - 0.5f) / 60f;

    /// <summary>Starts the light's endless rotation.</summary>
    public void Init()
    {
        if (light == null) return;
        light.Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true, ["Add_Rotation_z"] = LightStep });
        light.SetFrameTime(LightStepTime);
    }

    /// <summary>True hides the light (while walking); false shows it again, growing from nothing.</summary>
    public void SetLightGone(bool BOOL)
    {
        if (light == null) return;
        if (BOOL)
        {
            light.gameObject.SetActive(false);
            return;
        }

        light.gameObject.SetActive(true);
        Tween.ScaleFrom(light.gameObject, new ParamTable { ["scale"] = Vector3.Zero, ["time"] = 0.4f });
    }

    public override void Dispose()
    {
        light?.StopAnim();
        base.Dispose();
    }
}

/// <summary>The padlock bobbing over a map page whose first level is still locked.</summary>
public class LevelLock : Sprite
{
    public AnimUpDown? MoveLock;

    public void Init()
    {
        MoveLock?.Init(new ParamTable { ["isLoop"] = true, ["autoStart"] = true });
    }
}
