namespace Engine.UI;

/// <summary>The edge and motion arithmetic of scroll views, shared by the scroll rect and the recycling lists.</summary>
public static class ScrollMath
{
    /// <summary>Pull past an edge: grows ever slower as the overshoot grows, never beyond the view size.</summary>
    public static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize == 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>
    /// Correction that keeps content inside the view on one axis after a move of <paramref name="delta"/>:
    /// positive when the content's min would lie inside the view's min, negative when its max would lie
    /// inside the view's max, else 0.
    /// </summary>
    public static float EdgeOffset(float viewMin, float viewMax, float contentMin, float contentMax, float delta)
    {
        float min = contentMin + delta, max = contentMax + delta;
        if (min > viewMin) return viewMin - min;
        if (max < viewMax) return viewMax - max;
        return 0f;
    }

    /// <summary>Velocity after <paramref name="dt"/> seconds of deceleration; below 1 unit per second it stops.</summary>
    public static float Decelerate(float velocity, float decelerationRate, float dt)
    {
        velocity *= MathF.Pow(decelerationRate, dt);
        return MathF.Abs(velocity) < 1f ? 0f : velocity;
    }

    /// <summary>The box of <paramref name="content"/>'s corners in <paramref name="view"/>'s local space.</summary>
    public static Bounds ContentBounds(RectTransform content, RectTransform view, Vector3[] corners)
    {
        content.GetWorldCorners(corners);
        Matrix4x4 toLocal = view.worldToLocalMatrix;
        var vMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var vMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int j = 0; j < 4; j++)
        {
            Vector3 v = toLocal.MultiplyPoint3x4(corners[j]);
            vMin = Vector3.Min(v, vMin);
            vMax = Vector3.Max(v, vMax);
        }
        var bounds = new Bounds(vMin, Vector3.zero);
        bounds.Encapsulate(vMax);
        return bounds;
    }

    /// <summary>The viewport's box, and <paramref name="content"/>'s corners in its space (a zero box without content).</summary>
    public static void ReadBounds(RectTransform view, RectTransform? content, Vector3[] corners, out Bounds viewBounds, out Bounds contentBounds)
    {
        Rect vr = view.rect;
        viewBounds = new Bounds(vr.center, vr.size);
        contentBounds = content is null ? default : ContentBounds(content, view, corners);
    }

    /// <summary>Content smaller than the view counts as view-sized, grown around its pivot.</summary>
    public static void GrowToView(Bounds viewBounds, Vector2 contentPivot, ref Bounds contentBounds)
    {
        Vector3 size = contentBounds.size, centre = contentBounds.center;
        GrowToView(viewBounds, contentPivot, ref size, ref centre);
        contentBounds.size = size;
        contentBounds.center = centre;
    }

    /// <summary>Content smaller than the view counts as view-sized, grown around its pivot.</summary>
    public static void GrowToView(Bounds viewBounds, Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos)
    {
        Vector3 excess = viewBounds.size - contentSize;
        if (excess.x > 0)
        {
            contentPos.x -= excess.x * (contentPivot.x - 0.5f);
            contentSize.x = viewBounds.size.x;
        }
        if (excess.y > 0)
        {
            contentPos.y -= excess.y * (contentPivot.y - 0.5f);
            contentSize.y = viewBounds.size.y;
        }
    }

    /// <summary>Shows a scrollbar always (<c>Permanent</c>, while its axis scrolls) or only while scrolling is needed.</summary>
    public static void UpdateScrollbarVisibility(Scrollbar? scrollbar, bool needed, bool axisEnabled, ScrollRect.ScrollbarVisibility visibility)
    {
        if (scrollbar is null) return;
        bool show = visibility == ScrollRect.ScrollbarVisibility.Permanent ? axisEnabled : needed;
        if (scrollbar.gameObject.activeSelf != show) scrollbar.gameObject.SetActive(show);
    }

    /// <summary>
    /// Moves a scroll view's value-changed <paramref name="listener"/> from the scrollbar it had to <paramref name="value"/>
    /// (listening only while <paramref name="listen"/>, the view being active); returns <paramref name="value"/>.
    /// </summary>
    public static Scrollbar? SwapScrollbar(Scrollbar? old, Scrollbar? value, Action<float> listener, bool listen)
    {
        old?.onValueChanged.RemoveListener(listener);
        if (value is not null && listen) value.onValueChanged.AddListener(listener);
        return value;
    }

    /// <summary>
    /// A scrollbar's handle size: the part of the content the view shows, less an overshoot <paramref name="offset"/>,
    /// times <paramref name="share"/> (the part of all items the content holds); 1 without content.
    /// </summary>
    public static float ScrollbarSize(float view, float offset, float content, float share = 1f) =>
        content > 0 ? Mathf.Clamp01((view - MathF.Abs(offset)) / content * share) : 1f;

    /// <summary>
    /// The content move for a wheel turn: the wheel's up moves the content down the screen, and a view that
    /// scrolls on one axis only takes the larger component on that axis.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        Vector2 delta = scrollDelta;
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        return delta;
    }

    /// <summary>The rubber-band pull back for each axis with an overshoot <paramref name="offset"/>, times <paramref name="scale"/>.</summary>
    public static Vector2 ElasticPull(Vector2 offset, Vector2 viewSize, float scale)
    {
        Vector2 pull = Vector2.zero;
        if (offset.x != 0) pull.x = RubberDelta(offset.x, viewSize.x) * scale;
        if (offset.y != 0) pull.y = RubberDelta(offset.y, viewSize.y) * scale;
        return pull;
    }

    /// <summary>
    /// One frame of released motion from <paramref name="position"/>: an elastic axis past its edge springs back
    /// over <paramref name="smoothTime"/>, other axes coast and slow with inertia, or stop without it.
    /// </summary>
    public static Vector2 ReleasedMove(Vector2 position, Vector2 offset, ref Vector2 velocity, bool elastic, float smoothTime,
        bool inertia, float decelerationRate, float dt)
    {
        Vector2 result = position;
        for (int axis = 0; axis < 2; axis++)
        {
            if (elastic && offset[axis] != 0)
            {
                float speed = velocity[axis];
                result[axis] = Mathf.SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, dt);
                if (MathF.Abs(speed) < 1) speed = 0;
                velocity[axis] = speed;
            }
            else if (inertia)
            {
                velocity[axis] = Decelerate(velocity[axis], decelerationRate, dt);
                result[axis] += velocity[axis] * dt;
            }
            else velocity[axis] = 0;
        }
        return result;
    }
}
