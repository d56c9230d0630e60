using Engine;

namespace Tovrell;

/// <summary>
/// Placement of scene objects as plain numbers for Lua: every vector crosses as three floats, rotations as
/// Euler angles in degrees. A null or destroyed transform counts as absent: getters give 0, 0, 0 and setters
/// do nothing, without an error or a log line.
/// </summary>
public static class TransformUtil
{
    /// <summary>The world position.</summary>
    public static void GetPosition(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.position, out x, out y, out z);

    /// <summary>The world rotation as Euler angles (the same values as GetEulerAngles).</summary>
    public static void GetRotation(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.rotation.eulerAngles, out x, out y, out z);

    /// <summary>The world Euler angles.</summary>
    public static void GetEulerAngles(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.eulerAngles, out x, out y, out z);

    /// <summary>The world forward direction.</summary>
    public static void GetForward(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.forward, out x, out y, out z);

    /// <summary>The world right direction.</summary>
    public static void GetRight(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.right, out x, out y, out z);

    /// <summary>The world up direction.</summary>
    public static void GetUp(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.up, out x, out y, out z);

    /// <summary>The position relative to the parent.</summary>
    public static void GetLocalPosition(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.localPosition, out x, out y, out z);

    /// <summary>The local rotation as Euler angles (the same values as GetLocalEulerAngles).</summary>
    public static void GetLocalRotation(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.localRotation.eulerAngles, out x, out y, out z);

    /// <summary>The local Euler angles.</summary>
    public static void GetLocalEulerAngles(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.localEulerAngles, out x, out y, out z);

    /// <summary>The local scale.</summary>
    public static void GetLocalScale(Transform? t, out float x, out float y, out float z) =>
        Read(t, static tf => tf.localScale, out x, out y, out z);

    /// <summary>Sets the world position.</summary>
    public static void SetPosition(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.position = v);

    /// <summary>Sets the world rotation from Euler angles.</summary>
    public static void SetRotation(Transform? t, float x, float y, float z) =>
        Write(t, Quaternion.Euler(x, y, z), static (tf, v) => tf.rotation = v);

    /// <summary>Sets the world Euler angles.</summary>
    public static void SetEulerAngles(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.eulerAngles = v);

    /// <summary>Turns the object so that its forward direction is (x, y, z).</summary>
    public static void SetFoward(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.forward = v);

    /// <summary>Turns the object so that its right direction is (x, y, z).</summary>
    public static void SetRight(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.right = v);

    /// <summary>Turns the object so that its up direction is (x, y, z).</summary>
    public static void SetUp(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.up = v);

    /// <summary>Sets the local position.</summary>
    public static void SetLocalPosition(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.localPosition = v);

    /// <summary>Sets the local rotation from Euler angles.</summary>
    public static void SetLocalRotation(Transform? t, float x, float y, float z) =>
        Write(t, Quaternion.Euler(x, y, z), static (tf, v) => tf.localRotation = v);

    /// <summary>Sets the local Euler angles.</summary>
    public static void SetLocalEulerAngles(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.localEulerAngles = v);

    /// <summary>Sets the local scale.</summary>
    public static void SetLocalScale(Transform? t, float x, float y, float z) =>
        Write(t, new Vector3(x, y, z), static (tf, v) => tf.localScale = v);

    /// <summary>Sets the world position (px, py, pz) and the world rotation from Euler angles (rx, ry, rz) in one call.</summary>
    public static void SetPositionAndRotation(Transform? t, float px, float py, float pz, float rx, float ry, float rz)
    {
        if (!Engine.Object.IsAlive(t)) return;
        t!.SetPositionAndRotation(new Vector3(px, py, pz), Quaternion.Euler(rx, ry, rz));
    }

    // The one place the absent-transform rule lives; the lambdas are static, so a call allocates nothing.
    private static void Read(Transform? t, Func<Transform, Vector3> get, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (!Engine.Object.IsAlive(t)) return;
        Vector3 v = get(t!);
        x = v.x;
        y = v.y;
        z = v.z;
    }

    private static void Write<T>(Transform? t, T value, Action<Transform, T> set)
    {
        if (Engine.Object.IsAlive(t)) set(t!, value);
    }
}
