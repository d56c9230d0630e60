using Engine;

namespace Rig2D;

/// <summary>
/// Opens and closes a mouth on its own: every late frame it writes (sin(2π·t·<see cref="Timescale"/>) + 1) / 2,
/// t the game time, into each <see cref="IRigMouthOpeningTarget"/> on its object.
/// </summary>
[DefaultExecutionOrder(RigModel.ExecutionOrder - 20)]
public class RigAutoMouthInput : MonoBehaviour
{
    /// <summary>Openings per second.</summary>
    public float Timescale = 10f;

    private readonly List<IRigMouthOpeningTarget> _targets = new();

    /// <summary>The opening at game time <paramref name="time"/>.</summary>
    public float OpeningAt(float time) => (MathF.Sin(2f * MathF.PI * time * Timescale) + 1f) / 2f;

    private void LateUpdate()
    {
        float opening = OpeningAt(Time.time);
        gameObject.GetComponents(_targets);
        foreach (IRigMouthOpeningTarget target in _targets) target.MouthOpening = opening;
    }
}
