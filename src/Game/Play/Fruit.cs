using System.Numerics;
using OrchardLink.Game.Board;
using OrchardLink.Game.Display;
using OrchardLink.Stage;
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Play;

/// <summary>
/// The view of one tile: the fruit picture of its kind, the selection frame and pulse, the shake and fade of a
/// matched tile, and the curved, spinning glide to a new cell after a reshuffle. It decides nothing: presses and
/// finished glides are reported to the play page.
/// </summary>
public class Fruit : AnimScale
{
    /// <summary>Glide length the play rules ask for, seconds.</summary>
    public const float GlideTime = 0.6f;

    public IPlayPage? Game;
    public Template<IntervalTimer>? TimerLink;
    private IntervalTimer? movingTimer;
    public int col;
    public int row;
    private int _type = -1;
    /// <summary>Element k - 1 is the picture of kind k.</summary>
    public Template<SpriteRenderer>[] Fruits_link = [];
    private SceneObject? Bg;
    public Sprite? selectview;
    private Spline? spX;
    private Spline? spY;

    public Fruit()
    {
        ScaleBig = 0.05f;
        ScaleSmall = 0.22f;
        ToBigTime = 0.2f;
        ToSmallTime = 0.5f;
    }

    /// <summary>The kind shown; writing another kind swaps the picture.</summary>
    public int type
    {
        get => _type;
        set
        {
            if (value == _type)
            {
                return;
            }

            _type = value;
            if (Bg != null)
            {
                Bg.Destroy();
                Bg = null;
            }

            if (value < 1 || value > Fruits_link.Length)
            {
                Log.Error("Fruit: no picture for kind " + value + " on " + gameObject.name);
                return;
            }

            Bg = Fruits_link[value - 1].Instantiate(gameObject).gameObject;
            Vector3 p = transform.position;
            Bg.transform.position = new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>The picture currently shown (none before the first kind).</summary>
    public SceneObject? Picture => Bg;

    /// <summary>True while the glide to a new cell runs.</summary>
    public bool isMoving => movingTimer != null && movingTimer.isRunning();

    public void init(int col, int row, int type)
    {
        Init(new ParamTable { ["isLoop"] = true });
        if (selectview != null)
        {
            selectview.visible = false;
        }

        this.col = col;
        this.row = row;
        SetFlashPostion(Maps.CellX(col), Maps.CellY(row));
        this.type = type;
    }

    public override void OnPointerDown(PointerEvent e) => Game?.mousePressHandler(this);

    public void select()
    {
        RunAnim(true);
        if (selectview != null)
        {
            selectview.visible = true;
        }
    }

    public void unselect()
    {
        StopAnim();
        if (selectview != null)
        {
            selectview.visible = false;
        }
    }

    /// <summary>The vanish of a matched tile: no more presses, a short shake, then a fade that ends in <see cref="Dispose"/>.</summary>
    public void Remove()
    {
        unselect();
        Collider2D? collider = GetComponent<Collider2D>();
        if (collider != null)
        {
            collider.enabled = false;
        }

        if (Bg == null)
        {
            ShakegComplete();
            return;
        }

        Tween.ShakeScale(Bg, new ParamTable
        {
            ["amount"] = new Vector3(0.35f, 0.35f, 0f),
            ["time"] = 0.15f,
        })?.OnComplete(ShakegComplete);
    }

    public void ShakegComplete() => onEnterFrame(onRemoveHandle);

    public void onRemoveHandle()
    {
        alpha = alpha - 0.07f;
        if (alpha < 0.1f)
        {
            Dispose();
        }
    }

    /// <summary>Glides to cell (<paramref name="row"/>, <paramref name="col"/>); note the order. Reports at once when the cell is the same.</summary>
    public void ChangeToPostion(int row, int col)
    {
        if (isRunAnim)
        {
            StopAnim();
        }

        if (row == this.row && col == this.col)
        {
            Game?.SufferComplete();
            return;
        }

        this.col = col;
        this.row = row;
        Vector3 start = transform.position;
        Vector2 end = CoordinateSystem.FlashToWorld(new Vector2(Maps.CellX(col), Maps.CellY(row)));
        MoveToPostion(start.X, start.Y, end.X, end.Y, GlideTime);
    }

    /// <summary>Starts the glide between two world points: a curve that swings out past the start, with a spin.</summary>
    public void MoveToPostion(float b_x, float b_y, float e_x, float e_y, float time)
    {
        float d = time;
        if (time >= 0.8f)
        {
            float dist = Vector2.Distance(new Vector2(b_x, b_y), new Vector2(e_x, e_y));
            d = Math.Clamp(dist * time * 2f, 0.4f, 0.8f);
        }

        float sx = CoordinateSystem.WorldXToFlashX(b_x * 100f), sy = CoordinateSystem.WorldYToFlashY(b_y * 100f);
        float ex = CoordinateSystem.WorldXToFlashX(e_x * 100f), ey = CoordinateSystem.WorldYToFlashY(e_y * 100f);

        IRandomSource random = Device.Current.Random;
        float r1 = (float)(random.NextDouble() * 2.0 - 1.0);
        float r2 = (float)(random.NextDouble() * 2.0 - 1.0);
        spX = new Spline(sx, ex + (sx - ex) * (1.05f + r1), ex);
        spY = new Spline(sy, ey + (sy - ey) * 1.05f + r2, ey);

        float extra = (float)(random.NextDouble() * d / 3.0);
        float a = (float)(random.NextDouble() * 2.0);
        var para = new ParamTable { ["endX"] = ex, ["endY"] = ey, ["angle"] = a };

        if (movingTimer == null && TimerLink == null)
        {
            // Without a timer there is no glide, but the tile still lands and the page still hears of it.
            Log.Warn("Fruit: no timer template on " + gameObject.name + "; landing at once");
            OnMoveTileComplete(para);
            return;
        }

        if (movingTimer == null)
        {
            movingTimer = TimerLink!.Instantiate(gameObject);
            movingTimer.gameObject.name = "Timer_" + IntervalTimer.ID;
        }

        // Starting does not reset the interval clock, so a second glide is measured from its own start.
        movingTimer.ClearInterval();
        movingTimer.StartIntervalLoopInTimer("OnMoveTileing", para, gameObject, "OnMoveTileComplete", para, d + extra, 0f);
    }

    public void OnMoveTileing(ParamTable Para)
    {
        if (spX == null || spY == null)
        {
            return;
        }

        float p = Para.GetFloat(IntervalTimer.PercentKey);
        float a = Para.GetFloat("angle");
        Vector2 w = CoordinateSystem.FlashToWorld(new Vector2(spX.getPoint(p), spY.getPoint(p)));
        transform.position = new Vector3(w.X, w.Y, 0f);
        transform.rotation = p * (1f - 2f * a) * 90f;
    }

    public void OnMoveTileComplete(ParamTable Para)
    {
        movingTimer?.ClearInterval();
        transform.localScale = Vector3.One;
        transform.rotation = 0f;
        Vector2 w = CoordinateSystem.FlashToWorld(new Vector2(Para.GetFloat("endX"), Para.GetFloat("endY")));
        transform.position = new Vector3(w.X, w.Y, 0f);
        ReSetPostion();
        Game?.SufferComplete();
    }

    public override void Dispose()
    {
        Game = null;
        base.Dispose();
    }
}
