namespace Tovrell;

/// <summary>Called after a teleport pad moved the player; Lua implements it.</summary>
public delegate void TransportFollower();
