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

        Pcm pcm = v.Pcm;
        double step = (double)pcm.Rate / AudioMixer.SampleRate * Math.Pow(2, pitchCents / 1200.0);
        if (v.Paused) return;
        bool audible = peak >= threshold && peak > 0f;
        float[] data = pcm.Samples;
        int channels = pcm.Channels, length = pcm.Frames;
        double pos = v.Position;
        for (int i = 0; i < frames; i++)
        {
            float level = v.Level;
            if (v.FadeTotal > 0)
            {
                level = v.FadeFrom + (v.FadeTo - v.FadeFrom) * FadeCurve.Evaluate(v.Curve, (float)v.FadeDone / v.FadeTotal);
                v.Level = level;
                if (++v.FadeDone >= v.FadeTotal)
                {
                    v.FinishFade();
                    if (v.Ended || v.Paused) break;
                }
            }
            if (audible)
            {
                int i0 = (int)pos;
                float t = (float)(pos - i0);
                int i1 = i0 + 1 < length ? i0 + 1 : sound.Loop ? 0 : i0;
                float l = data[i0 * channels] + (data[i1 * channels] - data[i0 * channels]) * t;
                float r = channels > 1 ? data[i0 * channels + 1] + (data[i1 * channels + 1] - data[i0 * channels + 1]) * t : l;
                mix[2 * i] += l * left * level;
                mix[2 * i + 1] += r * right * level;
            }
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
