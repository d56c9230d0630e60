namespace Tovrell;

/// <summary>The kind of a role.</summary>
public enum RoleType
{
    None = 0,
    MainRole = 1,
    Teammate = 2,
    OtherRole = 3,
}
