namespace Engine.UI;

/// <summary>Conversions between screen pixels and the planes of rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// The point of the rectangle's plane under a screen point: along the view ray of
    /// <paramref name="camera"/>, or straight along z for overlays (camera null).
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        world = default;
        var ray = ScreenPointToRay(camera, screenPoint);
        var plane = new Plane(rect.Rotation * Vector3.back, rect.Position);
        var n = plane.normal;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = -(Vector3.Dot(ray.origin, n) + plane.distance) / denom;
        if (camera is not null && t < 0f) return false;
        world = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out var world)) return false;
        var p = rect.InverseTransformPoint(world);
        local = new Vector2(p.x, p.y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
        => ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera, Vector4 padding)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local)) return false;
        var r = rect.Rect;
        return local.x >= r.xMin + padding.x && local.y >= r.yMin + padding.y
            && local.x <= r.xMax - padding.z && local.y <= r.yMax - padding.w;
    }

    /// <summary>A world point to screen pixels (overlay: x and y as they are).</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world)
    {
        if (camera is null) return new Vector2(world.x, world.y);
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    public static Ray ScreenPointToRay(Camera? camera, Vector2 screenPoint)
        => camera is not null
            ? camera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f))
            : new Ray(new Vector3(screenPoint.x, screenPoint.y, -100f), Vector3.forward);

    /// <summary>Flips the layout of a rectangle along an axis (pivot and, when asked, the children).</summary>
    public static void FlipLayoutOnAxis(RectTransform rect, int axis, bool keepPositioning, bool recursive)
    {
        if (recursive)
            for (int i = 0; i < rect.ChildCount; i++)
                if (rect.GetChild(i) is RectTransform c) FlipLayoutOnAxis(c, axis, false, true);
        var pivot = rect.Pivot;
        pivot[axis] = 1f - pivot[axis];
        rect.Pivot = pivot;
        if (keepPositioning) return;
        var ap = rect.AnchoredPosition;
        ap[axis] = -ap[axis];
        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        float t = min[axis];
        min[axis] = 1f - max[axis];
        max[axis] = 1f - t;
        rect.SetGeometry(min, max, rect.SizeDelta, rect.Pivot, ap);
    }
}
