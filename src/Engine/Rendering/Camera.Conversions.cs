namespace Engine;

public sealed partial class Camera
{
    /// <summary>A world point as screen pixels (x, y) and distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        Rect p = pixelRect;
        return new Vector3(p.x + v.x * p.width, p.y + v.y * p.height, v.z);
    }

    /// <summary>A world point as viewport coordinates (0..1 across <see cref="rect"/>) and distance in front of the camera (z).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = worldToCameraMatrix.MultiplyPoint3x4(position);
        Vector4 clip = projectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        // A point on the camera plane has no projection; it maps to the centre rather than to infinity.
        float w = MathF.Abs(clip.w) < 1e-20f ? 1e-20f : clip.w;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    /// <summary>Screen pixels to viewport coordinates; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect p = pixelRect;
        return new Vector3((position.x - p.x) / p.width, (position.y - p.y) / p.height, position.z);
    }

    /// <summary>Viewport coordinates to screen pixels; z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect p = pixelRect;
        return new Vector3(p.x + position.x * p.width, p.y + position.y * p.height, position.z);
    }

    /// <summary>The world point at viewport (x, y) that lies <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position) => cameraToWorldMatrix.MultiplyPoint3x4(ViewportToCameraPoint(position));

    /// <summary>The world point at screen pixel (x, y) that lies <c>z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a screen pixel (x, y); z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point (x, y); z is ignored.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        Matrix4x4 toWorld = cameraToWorldMatrix;
        Vector3 near = toWorld.MultiplyPoint3x4(ViewportToCameraPoint(new Vector3(position.x, position.y, _near)));
        Vector3 far = toWorld.MultiplyPoint3x4(ViewportToCameraPoint(new Vector3(position.x, position.y, _far)));
        return new Ray(near, far - near);
    }

    // Camera space is linear along a pixel's line of sight, so the point at a depth lies between the
    // unprojected near and far plane points at the fraction that depth takes of the way between them.
    private Vector3 ViewportToCameraPoint(Vector3 viewport)
    {
        Matrix4x4 inverse = projectionMatrix.inverse;
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f;
        Vector3 n = inverse.MultiplyPoint(new Vector3(nx, ny, -1f));
        Vector3 f = inverse.MultiplyPoint(new Vector3(nx, ny, 1f));
        float span = n.z - f.z;
        float t = MathF.Abs(span) < 1e-20f ? 0f : (viewport.z + n.z) / span;
        return n + (f - n) * t;
    }
}
