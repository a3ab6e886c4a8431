/*
 * Moves a point by the distance it covered since its last update, then lets links pull it and its
 * neighbours back towards their stored lengths. Corrections change x and y but not px and py, so
 * the next update carries them on as motion.
 */
using OrchardLink.Stage.Services;

namespace OrchardLink.Game.Display;

/// <summary>A 2D point with Verlet state and distance links to other points.</summary>
public class Vec
{
    public float x;
    public float y;
    public float px;
    public float py;
    public float vx;
    public float vy;
    /// <summary>
    /// Runs parallel to distances: entry i of both describes one link, so they must be changed
    /// together.
    /// </summary>
    private List<Vec> links = new();
    private List<float> distances = new();

    public Vec(float xx, float yy)
    {
        x = px = xx;
        y = py = yy;
    }

    public void addLink(Vec other)
    {
        // The present distance becomes the link's rest length. The link is stored on this point
        // only, though adjusting it moves both ends.
        float d = distance(other);
        // Half the links go to the front so the relaxation order varies.
        if (Device.Current.Random.Range(0, 10) > 4)
        {
            links.Insert(0, other);
            distances.Insert(0, d);
        }
        else
        {
            links.Add(other);
            distances.Add(d);
        }
    }

    public void clearLinks()
    {
        links = new List<Vec>();
        distances = new List<float>();
    }

    public float distance(Vec other)
    {
        float dx = other.x - x, dy = other.y - y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    public void update(float o)
    {
        // With x 10, px 8 and o 0.5, the step is 1: x becomes 11 and px 10.
        float dx = (x - px) * o, dy = (y - py) * o;
        px = x;
        py = y;
        x += dx;
        y += dy;
        vx = dx;
        vy = dy;
    }

    public void adjustUnit(Vec other, float distance) => adjustUnitRate(other, distance, 0.5f);

    public void adjustUnitRate(Vec other, float distance, float al)
    {
        float dx = other.x - x, dy = other.y - y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len == 0f)
        {
            return;
        }

        float ux = dx / len, uy = dy / len;
        // al is this point's share of the correction. Points at 0 and 10 with distance 6 and al
        // 0.5 move to 2 and 8.
        float k1 = (distance - len) * al;
        float k2 = (distance - len) * (1f - al);
        x -= ux * k1;
        y -= uy * k1;
        other.x += ux * k2;
        other.y += uy * k2;
    }

    public void adjustLinks()
    {
        for (int i = 0; i < links.Count; i++)
        {
            adjustUnit(links[i], distances[i]);
        }
    }

    public void adjustLinks2(float scale)
    {
        for (int i = 0; i < links.Count; i++)
        {
            adjustUnit(links[i], distances[i] * scale);
        }
    }

    /// <summary>Number of links (for inspection).</summary>
    public int LinkCount => links.Count;
}
