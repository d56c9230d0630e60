using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class FrustumTests : EngineTest
{
    [Theory]
    [InlineData(false, 0f, 0f, 10f, 1f, true)]
    [InlineData(false, 0f, 0f, -5f, 1f, false)]   // behind the camera
    [InlineData(false, 0f, 0f, 150f, 1f, false)]  // beyond the far plane
    [InlineData(false, 30f, 0f, 10f, 1f, false)]  // far off to the right (the view is ±20 across at depth 10)
    [InlineData(false, 20.5f, 0f, 10f, 1f, true)] // overlaps the right edge
    [InlineData(false, 0f, 0f, 0.5f, 0.2f, false)] // between the camera and its near plane
    [InlineData(true, 10.5f, 0f, 50f, 1f, true)]  // orthographic: ±10 across at every depth
    [InlineData(true, 12f, 0f, 50f, 1f, false)]
    public void Boxes_are_tested_against_the_view_volume(bool orthographic, float x, float y, float z, float size, bool inside)
    {
        Camera camera = TestCameras.Make(Vector3.zero, Vector3.zero, orthographic);

        Plane[] planes = GeometryUtility.CalculateFrustumPlanes(camera);

        Assert.Equal(inside, GeometryUtility.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), Vector3.one * size)));
    }
}
