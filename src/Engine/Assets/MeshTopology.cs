namespace Engine;

/// <summary>How a sub-mesh's indices form primitives.</summary>
public enum MeshTopology
{
    /// <summary>Every three indices form a triangle.</summary>
    Triangles = 0,
    /// <summary>Every four indices form a quad.</summary>
    Quads = 2,
    /// <summary>Every two indices form a line.</summary>
    Lines = 3,
    /// <summary>Consecutive indices form a connected line.</summary>
    LineStrip = 4,
    /// <summary>Each index is a point.</summary>
    Points = 5,
}
