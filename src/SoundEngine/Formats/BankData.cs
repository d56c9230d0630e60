namespace SoundEngine.Formats;

/// <summary>What an action of an event does.</summary>
public enum BankActionType : byte
{
    Play = 0,
    Stop = 1,
    Pause = 2,
    Resume = 3,
    SetState = 4,
}

/// <summary>What a game-parameter curve drives on a sound.</summary>
public enum CurveTarget : byte
{
    /// <summary>Added to the volume, in decibels.</summary>
    Volume = 0,

    /// <summary>Added to the pitch, in cents.</summary>
    Pitch = 1,
}

/// <summary>Sound data of a bank: its bytes (WAV or Ogg) inside the bank, or the name of a file streamed beside it.</summary>
public sealed record BankMedia(uint Id, ReadOnlyMemory<byte> Embedded, string? StreamedFile);

/// <summary>A game parameter's curve over a sound: piecewise linear between points, flat outside them.</summary>
public sealed record ParameterCurve(uint ParameterId, CurveTarget Target, (float X, float Y)[] Points)
{
    /// <summary>The curve's value at <paramref name="x"/>.</summary>
    public float Evaluate(float x)
    {
        var p = Points;
        if (p.Length == 0) return 0f;
        if (x <= p[0].X) return p[0].Y;
        for (int i = 1; i < p.Length; i++)
        {
            if (x > p[i].X) continue;
            float span = p[i].X - p[i - 1].X;
            float t = span > 0f ? (x - p[i - 1].X) / span : 1f;
            return p[i - 1].Y + (p[i].Y - p[i - 1].Y) * t;
        }
        return p[^1].Y;
    }
}

/// <summary>A playable sound: media with its volume, pitch, loop, distance and parameter curves.</summary>
/// <param name="MaxDistance">Distance at which a positioned sound falls silent; 0 for a sound heard everywhere alike.</param>
public sealed record BankSound(uint Id, uint MediaId, float VolumeDb, float PitchCents, bool Loop, float MaxDistance, ParameterCurve[] Curves);

/// <summary>Picks one child node by the switch (or state) of a group; <see cref="DefaultChild"/> when none matches (0: silence).</summary>
public sealed record BankSwitch(uint Id, uint GroupId, uint DefaultChild, (uint State, uint Child)[] Cases);

/// <summary>One action of an event. <see cref="Target"/> is a node for play, stop, pause and resume, a state group for set-state.</summary>
public sealed record BankAction(BankActionType Type, uint Target, uint State, int FadeMs, CurveInterpolation Curve);

/// <summary>An event: its actions, run in order when it is posted.</summary>
public sealed record BankEvent(uint Id, BankAction[] Actions);

/// <summary>A bank's contents, read from its file. Node ids (sounds and switches) share one space.</summary>
public sealed class BankData
{
    public Dictionary<uint, BankMedia> Media { get; } = new();
    public Dictionary<uint, float> Parameters { get; } = new();
    public Dictionary<uint, BankSound> Sounds { get; } = new();
    public Dictionary<uint, BankSwitch> Switches { get; } = new();
    public Dictionary<uint, BankEvent> Events { get; } = new();
}
