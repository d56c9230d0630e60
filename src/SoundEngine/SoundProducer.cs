using Engine;
using Engine.Audio;
using SoundEngine.Formats;

namespace SoundEngine;

/// <summary>
/// Mixes the voices into the engine's frames. Per voice and call: the gain of each channel from volume, game
/// parameters, distance to the listener, panning by the listener's right vector, obstruction and occlusion;
/// then every frame the fade level, a linear read of the media at the voice's rate and pitch, added in.
/// </summary>
/// <remarks>Allocates nothing: voices end by a flag and are pooled when the mix drops them.</remarks>
internal sealed class SoundProducer(SoundCore core) : IAudioProducer
{
    public void MixInto(Span<float> interleavedStereo)
    {
        int frames = interleavedStereo.Length / 2;
        List<Voice> voices = core.Voices;
        if (!core.Suspended && frames > 0)
        {
            bool hasListener = TryListener(out SoundPosition listener);
            float threshold = DbToGain(core.VolumeThresholdDb);
            foreach (Voice v in voices) if (!v.Ended) Render(v, interleavedStereo, frames, hasListener, listener, threshold);
        }
        DropEnded(voices);
    }

    private void DropEnded(List<Voice> voices)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            Voice v = voices[i];
            if (!v.Ended) continue;
            voices.RemoveAt(i);
            if (core.EndCallbacks.Count > 0 && !AnyPlaying(voices, v.PlayingId) && core.EndCallbacks.Remove(v.PlayingId, out var end))
                GuardedCall.Run(static (e, id) => e.Callback(id, e.EventId, e.Cookie), end, v.PlayingId);
            v.Bank = null!;
            v.Pcm = null!;
            v.Sound = null!;
            core.FreeVoices.Push(v);
        }
    }

    private static bool AnyPlaying(List<Voice> voices, uint playingId)
    {
        foreach (Voice v in voices) if (v.PlayingId == playingId && !v.Ended) return true;
        return false;
    }

    private bool TryListener(out SoundPosition listener)
    {
        listener = default;
        foreach (ulong id in core.Listeners)
        {
            if (!core.Objects.TryGetValue(id, out SoundObject? obj)) continue;
            listener = obj.Positions[0];
            return true;
        }
        return false;
    }

    private void Render(Voice v, Span<float> mix, int frames, bool hasListener, in SoundPosition listener, float threshold)
    {
        if (!core.Objects.TryGetValue(v.ObjectId, out SoundObject? obj))
        {
            v.Ended = true;
            return;
        }
        BankSound sound = v.Sound;
        float volumeDb = sound.VolumeDb, pitchCents = sound.PitchCents;
        foreach (ParameterCurve curve in sound.Curves)
        {
            float value = ParameterValue(obj, curve.ParameterId, v.Bank.Data);
            if (curve.Target == CurveTarget.Volume) volumeDb += curve.Evaluate(value);
            else pitchCents += curve.Evaluate(value);
        }
        float gain = DbToGain(volumeDb) * (1f - 0.5f * obj.Obstruction) * (1f - obj.Occlusion);
        float left = gain, right = gain;
        if (sound.MaxDistance > 0f)
        {
            if (!hasListener || !obj.HasPosition) left = right = 0f;
            else Spatialize(obj, sound.MaxDistance, listener, ref left, ref right);
        }
        float peak = MathF.Max(left, right) * MathF.Max(v.Level, v.FadeTotal > 0 ? v.FadeTo : 0f);
        v.LastGain = peak;

        v.Step = (double)v.Pcm.Rate / AudioMixer.SampleRate * (pitchCents == 0f ? 1.0 : Math.Pow(2, pitchCents / 1200.0));
        if (v.Paused) return;
        bool audible = peak >= threshold && peak > 0f;
        int at = 0;
        while (at < frames && !v.Ended && !v.Paused)
        {
            // Fades are exact at the ends of short blocks and linear inside them, so the curve is evaluated
            // once per block instead of once per frame.
            int block = Math.Min(frames - at, Block);
            float from = v.Level, to = from;
            if (v.FadeTotal > 0)
            {
                block = Math.Min(block, v.FadeTotal - v.FadeDone);
                v.FadeDone += block;
                to = v.FadeDone >= v.FadeTotal ? v.FadeTo
                    : v.FadeFrom + (v.FadeTo - v.FadeFrom) * FadeCurve.Evaluate(v.Curve, (float)v.FadeDone / v.FadeTotal);
                if (v.Curve == CurveInterpolation.Constant) from = to; // holds, then steps at the end
            }
            if (audible) MixBlock(v, mix.Slice(2 * at, 2 * block), from, (to - from) / block, left, right);
            else Skip(v, block);
            at += block;
            if (v.FadeTotal > 0)
            {
                v.Level = to;
                if (v.FadeDone >= v.FadeTotal) v.FinishFade();
            }
        }
    }

    private const int Block = 32;

    /// <summary>Adds <paramref name="mix"/>'s frames of the voice, its level going from <paramref name="level"/> by <paramref name="slope"/> a frame.</summary>
    private static void MixBlock(Voice v, Span<float> mix, float level, float slope, float left, float right)
    {
        BankSound sound = v.Sound;
        Pcm pcm = v.Pcm;
        float[] data = pcm.Samples;
        int channels = pcm.Channels, length = pcm.Frames, frames = mix.Length / 2;
        double pos = v.Position, step = v.Step;
        if (step == 1.0 && channels == 1 && pos == Math.Floor(pos))
        {
            // media at the output rate and pitch: whole frames, nothing to interpolate
            int p = (int)pos;
            for (int i = 0; i < frames; i++)
            {
                float sample = data[p];
                mix[2 * i] += sample * left * level;
                mix[2 * i + 1] += sample * right * level;
                level += slope;
                if (++p >= length)
                {
                    if (!sound.Loop)
                    {
                        v.Ended = true;
                        break;
                    }
                    p = 0;
                }
            }
            v.Position = p;
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1 < length ? i0 + 1 : sound.Loop ? 0 : i0;
            float gl = left * level, gr = right * level;
            if (channels == 1)
            {
                float a = data[i0];
                float s = a + (data[i1] - a) * t;
                mix[2 * i] += s * gl;
                mix[2 * i + 1] += s * gr;
            }
            else
            {
                int j0 = i0 * channels, j1 = i1 * channels;
                mix[2 * i] += (data[j0] + (data[j1] - data[j0]) * t) * gl;
                mix[2 * i + 1] += (data[j0 + 1] + (data[j1 + 1] - data[j0 + 1]) * t) * gr;
            }
            level += slope;
            pos += step;
            if (pos >= length)
            {
                if (!sound.Loop)
                {
                    v.Ended = true;
                    break;
                }
                pos %= length;
            }
        }
        v.Position = pos;
    }

    /// <summary>Advances a virtual voice without mixing it.</summary>
    private static void Skip(Voice v, int frames)
    {
        double pos = v.Position + v.Step * frames;
        int length = v.Pcm.Frames;
        if (pos >= length)
        {
            if (!v.Sound.Loop) v.Ended = true;
            else pos %= length;
        }
        v.Position = pos;
    }

    /// <summary>
    /// Linear fall-off to silence at <paramref name="maxDistance"/>; panning by the direction's share along the
    /// listener's right vector. Several positions sum (multi-sources) or take the nearest (multi-directions).
    /// </summary>
    private static void Spatialize(SoundObject obj, float maxDistance, in SoundPosition listener, ref float left, ref float right)
    {
        Vector3 rightAxis = Vector3.Cross(listener.Up, listener.Forward).normalized;
        float gain = left, sumL = 0f, sumR = 0f;
        SoundPosition[] positions = obj.Positions;
        int count = obj.MultiType == MultiPositionType.MultiSources ? positions.Length : 1;
        int nearest = 0;
        if (obj.MultiType == MultiPositionType.MultiDirections)
        {
            float best = float.MaxValue;
            for (int i = 0; i < positions.Length; i++)
            {
                float d = (positions[i].Position - listener.Position).sqrMagnitude;
                if (d < best) (best, nearest) = (d, i);
            }
        }
        for (int i = 0; i < count; i++)
        {
            Vector3 offset = positions[count == 1 ? nearest : i].Position - listener.Position;
            float distance = offset.magnitude;
            float attenuation = MathF.Max(0f, 1f - distance / maxDistance);
            float pan = distance > 1e-6f ? Math.Clamp(Vector3.Dot(offset, rightAxis) / distance, -1f, 1f) : 0f;
            sumL += attenuation * MathF.Min(1f, 1f - pan);
            sumR += attenuation * MathF.Min(1f, 1f + pan);
        }
        left = gain * sumL;
        right = gain * sumR;
    }

    private float ParameterValue(SoundObject obj, uint id, BankData bank)
    {
        if (obj.Parameters.TryGetValue(id, out float value)) return value;
        if (core.GlobalParameters.TryGetValue(id, out value)) return value;
        if (bank.Parameters.TryGetValue(id, out value)) return value;
        // parameters are usually declared once, in the initialisation bank
        foreach (LoadedBank other in core.Banks.Values)
            if (other.Data.Parameters.TryGetValue(id, out value)) return value;
        return 0f;
    }

    internal static float DbToGain(float db) => db <= -200f ? 0f : MathF.Pow(10f, db / 20f);
}
