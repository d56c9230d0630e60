namespace Tovrell;

/// <summary>The kind of a role shown in a scene of the open world.</summary>
public enum SceneRoleType
{
    None = 0,
    MainRole = 1,
    Teammate = 2,
    OtherRole = 3,
}
