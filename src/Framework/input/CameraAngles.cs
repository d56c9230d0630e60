namespace Tovrell;

/// <summary>Angle helpers shared by the orbit cameras.</summary>
internal static class CameraAngles
{
    /// <summary>Brings an angle past ±360 back by one turn, then clamps it to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Engine.Mathf.Clamp(angle, min, max);
    }
}
