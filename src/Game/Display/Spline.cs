namespace OrchardLink.Game.Display;

/// <summary>
/// A one-dimensional cubic Hermite spline through three keys, evaluated at a fraction in [0, 1];
/// it passes through the keys at 0, 0.5 and 1. Gradients are not scaled by the sector length.
/// </summary>
public class Spline
{
    /// <summary>Each entry is [value, gradient].</summary>
    public List<float[]> keys = new();

    public Spline(float p1, float p2, float p3) => InitSpline(p1, p2, p3);

    public void InitSpline(float p1, float p2, float p3)
    {
        keys = new List<float[]> { new[] { p1, p1 }, new[] { p2, p2 }, new[] { p3, p3 } };
        ComputeGradients();
    }

    private void ComputeGradients()
    {
        int n = keys.Count;
        if (n < 2)
        {
            return;
        }

        keys[0][1] = keys[1][0] - keys[0][0];
        keys[n - 1][1] = keys[n - 1][0] - keys[n - 2][0];
        for (int i = 1; i < n - 1; i++)
        {
            float d1 = keys[i][0] - keys[i - 1][0];
            float d2 = keys[i + 1][0] - keys[i][0];
            keys[i][1] = d1 + (d2 - d1) * 0.5f;
        }
    }

    public float getPoint(float t)
    {
        int sectors = keys.Count - 1;
        float l = 1f / sectors;
        int i = (int)MathF.Floor(t / l);
        if (i >= sectors)
        {
            return keys[sectors][0];
        }

        float u = (t - l * i) / l;
        float u2 = u * u;
        float u3 = u2 * u;
        float a = keys[i][0], b = keys[i + 1][0], ga = keys[i][1], gb = keys[i + 1][1];
        return (2f * u3 - 3f * u2 + 1f) * a + (u3 - 2f * u2 + u) * ga + (-2f * u3 + 3f * u2) * b + (u3 - u2) * gb;
    }

    public float Get2Keys(int i, int j) => keys[i][j];

    public void Set2Keys(int i, int j, float value) => keys[i][j] = value;
}
