namespace OrchardLink.Stage;

/// <summary>
/// Where a picture's visible pixels lie: the box round every pixel that is not fully transparent (fractions of the
/// width from the left and of the height from the top), and how far the farthest of them reaches from the centre
/// (1 reaches the middle of a side; the corners are at the square root of 2). A sprite that changes redraws only
/// what its pixels can cover: a soft round glow turning on the spot stays inside its circle, not the box round its
/// turned square.
/// </summary>
public readonly record struct PictureContent(float Left, float Top, float Right, float Bottom, float Radius)
{
    /// <summary>True when every pixel is fully transparent: the picture draws nothing.</summary>
    public bool IsEmpty => Right <= Left || Bottom <= Top;

    /// <summary>Measures straight or premultiplied RGBA (only alpha is read), <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static PictureContent Measure(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return new PictureContent(0, 0, 1, 1, MathF.Sqrt(2f));
        int left = width, right = -1, top = -1, bottom = -1;
        float far = 0f;
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * width * 4, width * 4);
            // From each end of the row to its first visible pixel: an opaque row costs two reads.
            int a = 0;
            while (a < width && row[a * 4 + 3] == 0) a++;
            if (a == width) continue;
            int b = width - 1;
            while (row[b * 4 + 3] == 0) b--;
            left = Math.Min(left, a);
            right = Math.Max(right, b);
            if (top < 0) top = y;
            bottom = y;
            // The pixels' outer corners, so the reach covers each pixel whole.
            float dx = MathF.Max(MathF.Abs(2f * a / width - 1f), MathF.Abs(2f * (b + 1) / width - 1f));
            float dy = MathF.Max(MathF.Abs(2f * y / height - 1f), MathF.Abs(2f * (y + 1) / height - 1f));
            far = MathF.Max(far, dx * dx + dy * dy);
        }
        if (right < 0) return new PictureContent(0, 0, 0, 0, 0);
        return new PictureContent((float)left / width, (float)top / height, (float)(right + 1) / width, (float)(bottom + 1) / height,
            MathF.Sqrt(far));
    }
}
