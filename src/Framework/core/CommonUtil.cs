namespace Tovrell;

/// <summary>Static helpers offered to Lua.</summary>
public static class CommonUtil
{
}
