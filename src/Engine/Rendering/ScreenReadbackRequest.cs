using Engine.Assets;

namespace Engine;

/// <summary>
/// A copy of a rectangle of the frame's image (or of a render texture) into a readable texture,
/// done once the frame has been drawn: at the end of the frame it was asked in, or at once when
/// asked after drawing (from an end-of-frame task). The source rectangle is in pixels with the
/// origin at the bottom left, like screen points; it lands in the destination with its top-left
/// corner at (<see cref="DestinationX"/>, <see cref="DestinationY"/>) in the texture's own rows,
/// which run from the top down. Parts outside the source or the destination are left out.
/// </summary>
public sealed class ScreenReadbackRequest : AsyncRequest
{
    internal ScreenReadbackRequest(Rect source, Texture2D destination, int x, int y, bool apply, RenderTexture? from)
    {
        SourceRect = source;
        Destination = destination;
        DestinationX = x;
        DestinationY = y;
        ApplyWhenDone = apply;
        Source = from;
    }

    public Rect SourceRect { get; }
    public Texture2D Destination { get; }
    public int DestinationX { get; }
    public int DestinationY { get; }

    /// <summary>The render texture read from; null for the screen.</summary>
    public RenderTexture? Source { get; }

    /// <summary>Hand the destination to the graphics side once filled.</summary>
    public bool ApplyWhenDone { get; }

    /// <summary>Asks for a read-back from <see cref="RenderTexture.Active"/> (the screen when none) of the current run.</summary>
    public static ScreenReadbackRequest Request(Rect source, Texture2D destination, int destinationX = 0, int destinationY = 0, bool apply = true)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (!float.IsFinite(source.x) || !float.IsFinite(source.y) || !(source.width >= 0f) || !(source.height >= 0f) || float.IsInfinity(source.width) || float.IsInfinity(source.height))
            throw new ArgumentException($"read-back rectangle {source} is not a finite rectangle", nameof(source));
        var request = new ScreenReadbackRequest(source, destination, destinationX, destinationY, apply, RenderTexture.Active);
        RenderWorld.Current.Enqueue(request);
        return request;
    }

    internal void Finish(string? error)
    {
        if (error is null && ApplyWhenDone && !Destination.IsDestroyed) Destination.Apply();
        Complete(error);
    }

    /// <summary>
    /// The part of the copy that lies inside both the source (<paramref name="sourceWidth"/> by
    /// <paramref name="sourceHeight"/>) and the destination: its bottom-left source pixel, its size,
    /// and the destination column and top row it starts at.
    /// </summary>
    public bool Clip(int sourceWidth, int sourceHeight, out int sx, out int sy, out int width, out int height, out int dx, out int dyTop)
    {
        int x0 = (int)MathF.Floor(SourceRect.x), y0 = (int)MathF.Floor(SourceRect.y);
        int w = (int)MathF.Round(SourceRect.width), h = (int)MathF.Round(SourceRect.height);
        dx = DestinationX;
        dyTop = DestinationY;
        // Source rectangle rows run bottom-up; the destination's top row is the source's top row.
        if (x0 < 0) { dx -= x0; w += x0; x0 = 0; }
        if (x0 + w > sourceWidth) w = sourceWidth - x0;
        int top = y0 + h; // exclusive
        if (top > sourceHeight) { dyTop += top - sourceHeight; h -= top - sourceHeight; }
        if (y0 < 0) { h += y0; y0 = 0; }
        if (dx < 0) { x0 -= dx; w += dx; dx = 0; }
        if (dyTop < 0) { h += dyTop; dyTop = 0; }
        if (dx + w > Destination.Width) w = Destination.Width - dx;
        if (dyTop + h > Destination.Height) { int cut = dyTop + h - Destination.Height; h -= cut; y0 += cut; }
        sx = x0;
        sy = y0;
        width = w;
        height = h;
        return w > 0 && h > 0;
    }

    /// <summary>Copies from <paramref name="pixels"/> (the headless source); null or the reason it failed.</summary>
    internal static string? CopyFrom(IScreenPixels pixels, ScreenReadbackRequest r)
    {
        if (!r.Clip(pixels.Width, pixels.Height, out int sx, out int sy, out int w, out int h, out int dx, out int dyTop))
            return null; // nothing overlaps: a valid empty copy
        for (int row = 0; row < h; row++)
        {
            int srcY = sy + h - 1 - row; // top row of the rectangle first
            for (int col = 0; col < w; col++)
                r.Destination.SetPixel(dx + col, dyTop + row, pixels.GetPixel(sx + col, srcY));
        }
        return null;
    }
}
