/*
 * Pairs an animation curve with the target it drives, checked and split up once so that the
 * property text need not be parsed again. AnimationClip.SetCurve calls Parse first, then looks for
 * an entry with SameBinding to replace or remove, and attaches the caller's curve last. Until that
 * step the record holds a default curve.
 */
namespace Engine.Animation;

/// <summary>
/// One curve of an <see cref="AnimationClip"/> with its binding: the child path, the component type, the
/// property as written ("localRotation.w", "blendShape.smile") and, parsed from it, the driven property,
/// its component (0..3 for x..w) and the blend shape's name.
/// </summary>
public sealed record AnimationClipCurve(string path, Type type, string propertyName, AnimatedProperty property, int component, string? blendShape)
{
    /// <summary>The curve itself.</summary>
    public AnimationCurve curve { get; init; } = new();

    /// <summary>
    /// Leaves the curve out, which record equality would include; the remaining parsed values
    /// follow from these three.
    /// </summary>
    internal bool SameBinding(AnimationClipCurve other)
        => path == other.path && type == other.type && propertyName == other.propertyName;

    internal static AnimationClipCurve Parse(string path, Type type, string propertyName, string clipName)
    {
        if (type == typeof(SkinnedMeshRenderer))
        {
            const string prefix = "blendShape.";
            // The bare prefix "blendShape." names no shape and falls through to the final
            // exception.
            if (propertyName.StartsWith(prefix, StringComparison.Ordinal) && propertyName.Length > prefix.Length)
                return new(path, type, propertyName, AnimatedProperty.BlendShape, 0, propertyName[prefix.Length..]);
        }
        else if (type == typeof(Transform))
        {
            // Splits at the first dot: "localRotation.w" gives component 3, while "localScale.x.y"
            // leaves the axis "x.y", which is rejected as -1.
            int dot = propertyName.IndexOf('.');
            string group = dot < 0 ? propertyName : propertyName[..dot];
            string axis = dot < 0 ? "" : propertyName[(dot + 1)..];
            AnimatedProperty? p = group switch
            {
                "localPosition" => AnimatedProperty.LocalPosition,
                "localRotation" => AnimatedProperty.LocalRotation,
                "localScale" => AnimatedProperty.LocalScale,
                _ => null,
            };
            int c = axis switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
            // Only a rotation has a fourth component, so "localPosition.w" is refused.
            if (p is { } prop && c >= 0 && (c < 3 || prop == AnimatedProperty.LocalRotation))
                return new(path, type, propertyName, prop, c, null);
        }
        else
        {
            throw new ArgumentException($"The animation clip '{clipName}' cannot animate a {type.Name}: only Transform and SkinnedMeshRenderer properties are animated.", nameof(type));
        }
        throw new ArgumentException($"The animation clip '{clipName}' cannot animate '{propertyName}' of a {type.Name}.", nameof(propertyName));
    }
}
