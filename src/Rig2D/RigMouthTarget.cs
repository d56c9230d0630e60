using Engine;

namespace Rig2D;

/// <summary>
/// The runtime's own mouth controller: every late frame it blends <see cref="MouthOpening"/> into the model's
/// parameters marked with <see cref="RigMouthOpeningParameter"/>.
/// </summary>
[DefaultExecutionOrder(RigModel.ExecutionOrder - 10)]
public class RigMouthTarget : MonoBehaviour, IRigMouthOpeningTarget
{
    public RigParameterBlendMode BlendMode = RigParameterBlendMode.Override;

    public float MouthOpening { get; set; }

    private void LateUpdate()
    {
        var model = GetComponent<RigModel>();
        if (model is null) return;
        foreach (RigParameter p in model.Parameters)
            if (p.GetComponent<RigMouthOpeningParameter>() is not null) p.BlendToValue(BlendMode, MouthOpening);
    }
}
