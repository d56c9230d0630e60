using Engine;

namespace Tovrell;

/// <summary>The player role's position sync: position, speed, heading angle and jump state; Lua implements it.</summary>
public delegate void SyncPlayerOperation(Vector3 pos, float speed, float angle, int jump);
