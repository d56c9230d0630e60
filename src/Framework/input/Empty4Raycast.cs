using Engine.UI;

namespace Tovrell;

/// <summary>
/// A UI graphic that draws nothing but still takes pointer raycasts, so an empty area of the UI catches
/// touches (and the gesture service counts them as UI).
/// </summary>
public class Empty4Raycast : MaskableGraphic
{
    public Empty4Raycast() => useLegacyMeshGeneration = false;

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
