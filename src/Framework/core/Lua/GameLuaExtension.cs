using System.Collections;
using System.Globalization;
using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>Operations that Lua reaches as methods of host types: indexers of override controllers and
/// dictionaries, and the culling-mask rule of the cameras.</summary>
public static class GameLuaExtension
{
    /// <summary>The clip <paramref name="ctrler"/> plays in place of its base's clip named <paramref name="key"/>:
    /// the replacement, else that original clip, else null.</summary>
    public static AnimationClip? LuaIndexGet(this AnimatorOverrideController ctrler, string key)
    {
        ArgumentNullException.ThrowIfNull(ctrler);
        return ctrler[key];
    }

    /// <summary>Puts <paramref name="clip"/> in place of the base's clip named <paramref name="key"/>; null removes the replacement.</summary>
    /// <exception cref="ArgumentException">The controller has no base controller.</exception>
    public static void LuaIndexSet(this AnimatorOverrideController ctrler, string key, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(ctrler);
        ctrler[key] = clip;
    }

    /// <summary>The value for <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">The key is not present.</exception>
    public static V LuaIndexGet<K, V>(this Dictionary<K, V> obj, K key) where K : notnull
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj[key];
    }

    /// <summary>The value for <paramref name="key"/> of any dictionary Lua holds (a Lua number is turned into
    /// the dictionary's key type first).</summary>
    /// <exception cref="KeyNotFoundException">The key is not present.</exception>
    public static object? LuaIndexGet(this IDictionary obj, object key)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(key);
        Type? keyType = obj.GetType().GetInterfaces()
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))?.GetGenericArguments()[0];
        if (keyType != null && !keyType.IsInstanceOfType(key) && key is IConvertible)
        {
            try { key = Convert.ChangeType(key, keyType, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
                throw new KeyNotFoundException($"The key '{key}' is not a {keyType.Name} and cannot be in the dictionary.", e);
            }
        }
        if (!obj.Contains(key)) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
        return obj[key];
    }

    /// <summary>Sets which layers <paramref name="camera"/> draws, by <see cref="CullingMask"/>; nothing for a
    /// missing or destroyed camera.</summary>
    public static void SetCameraCullingMask(this Camera? camera, int maskIndex, bool renderDefaultLayer)
    {
        if (!Engine.Object.IsAlive(camera)) return;
        camera!.cullingMask = CullingMask(maskIndex, renderDefaultLayer);
    }

    /// <summary>
    /// The culling mask for a layer index: the bit of layer <paramref name="maskIndex"/> modulo 32, plus the
    /// default layer's bit when <paramref name="renderDefaultLayer"/> is set; -2 draws nothing; any other
    /// negative value is the mask itself (-1: every layer).
    /// </summary>
    public static int CullingMask(int maskIndex, bool renderDefaultLayer)
    {
        if (maskIndex >= 0)
        {
            int mask = 1 << (maskIndex % 32);
            return renderDefaultLayer ? mask | 1 : mask;
        }
        return maskIndex == -2 ? 0 : maskIndex;
    }
}
