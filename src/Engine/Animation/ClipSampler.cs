namespace Engine.Animation;

/// <summary>
/// One clip bound to the channels of a <see cref="PoseBuffer"/>: for each channel the clip touches, the curves
/// of its components. Sampling adds the clip's pose at a time with a weight; components without a curve take
/// the channel's rest value.
/// </summary>
internal sealed class ClipSampler
{
    private readonly int[] _channels;
    private readonly AnimationCurve?[] _curves; // four per channel, x..w
    private readonly PoseBuffer _pose;

    public AnimationClip Clip { get; }

    private ClipSampler(AnimationClip clip, PoseBuffer pose, int[] channels, AnimationCurve?[] curves)
    {
        Clip = clip;
        _pose = pose;
        _channels = channels;
        _curves = curves;
    }

    /// <summary>Binds <paramref name="clip"/> under <paramref name="root"/> (or its optimised skeleton); curves whose path, renderer or blend shape is missing are skipped.</summary>
    public static ClipSampler Bind(AnimationClip clip, Transform root, PoseBuffer pose)
    {
        var channels = new List<int>();
        var curves = new List<AnimationCurve?>();
        OptimizedSkeleton? skeleton = root.Skeleton;
        foreach (var c in clip.curves)
        {
            // On an optimised root the bones are nodes of its skeleton; what stays in the scene follows them.
            int node = skeleton?.Find(c.path) ?? -1;
            Transform? at = node >= 0 ? skeleton!.Followers[node] : root.Find(c.path);
            int channel;
            if (node >= 0 && c.property != AnimatedProperty.BlendShape)
            {
                channel = pose.Channel(skeleton!.Bones[node], c.property, 0);
            }
            else if (at is null)
            {
                continue;
            }
            else if (c.property == AnimatedProperty.BlendShape)
            {
                var renderer = at.GetComponent<SkinnedMeshRenderer>();
                int shape = renderer is not null && renderer && renderer.sharedMesh is { } mesh && mesh ? mesh.GetBlendShapeIndex(c.blendShape!) : -1;
                if (shape < 0) continue;
                channel = pose.Channel(renderer!, AnimatedProperty.BlendShape, shape);
            }
            else
            {
                channel = pose.Channel(at, c.property, 0);
            }
            int slot = channels.IndexOf(channel);
            if (slot < 0)
            {
                slot = channels.Count;
                channels.Add(channel);
                curves.AddRange(new AnimationCurve?[4]);
            }
            curves[slot * 4 + c.component] = c.curve;
        }
        return new ClipSampler(clip, pose, channels.ToArray(), curves.ToArray());
    }

    /// <summary>Adds the pose at <paramref name="time"/> seconds into the clip with <paramref name="weight"/>.</summary>
    public void Sample(float time, float weight)
    {
        if (weight <= 0f) return;
        for (int i = 0; i < _channels.Length; i++)
        {
            int channel = _channels[i];
            Vector4 v = _pose.Rest(channel);
            int at = i * 4;
            if (_curves[at] is { } cx) v.x = cx.Evaluate(time);
            if (_curves[at + 1] is { } cy) v.y = cy.Evaluate(time);
            if (_curves[at + 2] is { } cz) v.z = cz.Evaluate(time);
            if (_curves[at + 3] is { } cw) v.w = cw.Evaluate(time);
            if (_pose.IsRotation(channel))
            {
                // Each contribution is a unit rotation, so the weights of a blend mean what they say.
                float len = MathF.Sqrt(Vector4.Dot(v, v));
                v = len > 1e-12f ? v / len : new Vector4(0, 0, 0, 1);
            }
            _pose.Add(channel, v, weight);
        }
    }
}
