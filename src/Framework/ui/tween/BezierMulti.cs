using Engine;

namespace Tovrell;

/// <summary>
/// A polynomial path from <see cref="ps"/> through any number of control points to <see cref="pe"/>, in power
/// form: <see cref="MiddlePoint"/>[k] multiplies t^(k+1). The coefficients are computed at the first
/// evaluation and kept (a changed path is made as a new curve); without controls the path stays at the start.
/// </summary>
[Serializable]
public sealed class BezierMulti : IBezierPath
{
    public Vector3 ps;
    public List<Vector3> pControls = new();
    public Vector3 pe;
    public List<Vector3> MiddlePoint = new();
    public List<Vector3> pControlsBack = new();

    public BezierMulti() { }

    public BezierMulti(Vector3 start, Vector3 end, List<Transform> controls)
    {
        ps = start;
        pe = end;
        pControls = new List<Vector3>(controls.Count);
        foreach (Transform control in controls) pControls.Add(control.position);
    }

    public Vector3 GetPointAtTime(float t)
    {
        CheckConstant();
        Vector3 point = ps;
        float power = t;
        for (int k = 0; k < MiddlePoint.Count; k++)
        {
            point += MiddlePoint[k] * power;
            power *= t;
        }
        return point;
    }

    public void CheckConstant()
    {
        if (pControls.Count != pControlsBack.Count)
        {
            SetConstant();
            pControlsBack = pControls;
            return;
        }
        for (int i = 0; i < pControls.Count; i++)
            if (pControls[i] != pControlsBack[i]) pControlsBack[i] = pControls[i];
    }

    /// <summary>Computes the coefficients afresh from the start, the controls and the end.</summary>
    public void SetConstant()
    {
        // A recomputation replaces the coefficients; appending would sum the old path into the new one.
        MiddlePoint.Clear();
        int n = pControls.Count;
        if (n == 0) return;
        Vector3 previous = n * (pControls[0] - ps);
        Vector3 sum = previous;
        MiddlePoint.Add(previous);
        for (int i = 1; i < n; i++)
        {
            previous = n * (pControls[i] - pControls[i - 1]) - previous;
            sum += previous;
            MiddlePoint.Add(previous);
        }
        MiddlePoint.Add(pe - ps - sum);
    }
}
