using Engine;

namespace Tovrell;

/// <summary>A list of sprites looked up by name.</summary>
public class Atlas : DataAsset
{
    public List<Sprite> spriteList = new();

    /// <summary>The first sprite named exactly <paramref name="name"/> (case-sensitive), or null.</summary>
    public Sprite? this[string name] => GetSprite(name);

    /// <summary>The first sprite named exactly <paramref name="name"/> (case-sensitive), or null.</summary>
    public Sprite? GetSprite(string name)
    {
        foreach (Sprite sprite in spriteList)
            if (sprite && string.Equals(sprite.name, name, StringComparison.Ordinal))
                return sprite;
        return null;
    }
}
