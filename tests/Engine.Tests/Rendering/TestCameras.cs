namespace Engine.Tests.Rendering;

/// <summary>
/// The camera the hand-worked expectations assume: it draws into a 200 × 100 target texture (so no test depends
/// on the screen's size), with a 90° field of view, an orthographic size of 5 and clip planes at 1 and 100.
/// </summary>
internal static class TestCameras
{
    public static Camera Make(Vector3 position, Vector3 euler, bool orthographic, Rect? viewport = null)
    {
        var go = new GameObject("cam");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var camera = go.AddComponent<Camera>();
        camera.targetTexture = new RenderTexture(200, 100, 16);
        camera.fieldOfView = 90f;
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;
        camera.nearClipPlane = 1f;
        camera.farClipPlane = 100f;
        if (viewport is { } r) camera.rect = r;
        return camera;
    }
}
