/*
 * Lets callers read and write a game object's transform as separate floats, without handling
 * transforms or vectors themselves. The get and set methods are one-line forwards: TransformOf
 * turns the object into its transform, or null when the object is absent, and the TransformUtil
 * method of the same name does the rest. What an absent object yields is therefore decided in
 * TransformUtil, not here. The two rectangle methods bypass that path and test the object
 * themselves, each with its own answer for an absent one. The class holds no state, so calls can
 * come in any order.
 */
using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>
/// The operations of <see cref="TransformUtil"/> on a game object (its transform), with the same null-safe rule,
/// plus two on UI rectangles.
/// </summary>
public static class GameObjectUtil
{
    public static void GetPosition(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetPosition(TransformOf(go), out x, out y, out z);

    public static void GetRotation(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetRotation(TransformOf(go), out x, out y, out z);

    public static void GetEulerAngles(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetEulerAngles(TransformOf(go), out x, out y, out z);

    public static void GetForward(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetForward(TransformOf(go), out x, out y, out z);

    public static void GetRight(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetRight(TransformOf(go), out x, out y, out z);

    public static void GetUp(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetUp(TransformOf(go), out x, out y, out z);

    public static void GetLocalPosition(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalPosition(TransformOf(go), out x, out y, out z);

    public static void GetLocalRotation(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalRotation(TransformOf(go), out x, out y, out z);

    public static void GetLocalEulerAngles(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalEulerAngles(TransformOf(go), out x, out y, out z);

    public static void GetLocalScale(GameObject? go, out float x, out float y, out float z) => TransformUtil.GetLocalScale(TransformOf(go), out x, out y, out z);

    /// <summary>
    /// Setters return nothing, so a caller that must know whether the object still exists has to
    /// check that itself.
    /// </summary>
    public static void SetPosition(GameObject? go, float x, float y, float z) => TransformUtil.SetPosition(TransformOf(go), x, y, z);

    public static void SetRotation(GameObject? go, float x, float y, float z) => TransformUtil.SetRotation(TransformOf(go), x, y, z);

    public static void SetEulerAngles(GameObject? go, float x, float y, float z) => TransformUtil.SetEulerAngles(TransformOf(go), x, y, z);

    public static void SetFoward(GameObject? go, float x, float y, float z) => TransformUtil.SetFoward(TransformOf(go), x, y, z);

    public static void SetRight(GameObject? go, float x, float y, float z) => TransformUtil.SetRight(TransformOf(go), x, y, z);

    public static void SetUp(GameObject? go, float x, float y, float z) => TransformUtil.SetUp(TransformOf(go), x, y, z);

    public static void SetLocalPosition(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalPosition(TransformOf(go), x, y, z);

    public static void SetLocalRotation(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalRotation(TransformOf(go), x, y, z);

    public static void SetLocalEulerAngles(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalEulerAngles(TransformOf(go), x, y, z);

    public static void SetLocalScale(GameObject? go, float x, float y, float z) => TransformUtil.SetLocalScale(TransformOf(go), x, y, z);

    /// <summary>
    /// Position comes first and rotation second, both passed on in one call, so the object is
    /// resolved once for the pair.
    /// </summary>
    public static void SetPositionAndRotation(GameObject? go, float px, float py, float pz, float rx, float ry, float rz) =>
        TransformUtil.SetPositionAndRotation(TransformOf(go), px, py, pz, rx, ry, rz);

    /// <summary>How much larger the object's rectangle is than the space between its anchors; 0, 0 for an absent object.</summary>
    /// <exception cref="InvalidOperationException">The object is not a UI object.</exception>
    public static void GetRectSize(GameObject? go, out float x, out float y)
    {
        // Both out values need a value before the early return below, and these zeros are what an
        // absent object reports.
        x = y = 0f;
        if (!Engine.Object.IsAlive(go)) return;
        // A live object without a rectangle is treated as a caller error, unlike an absent one,
        // which returns quietly above.
        if (go!.transform is not RectTransform rect)
            throw new InvalidOperationException($"GetRectSize: \"{go.name}\" has no RectTransform.");
        // The result can be negative: with anchors 100 apart and a rectangle 80 wide, x is -20.
        // Only when the anchors coincide is it the full width.
        x = rect.sizeDelta.x;
        y = rect.sizeDelta.y;
    }

    /// <summary>The object's transform as a rectangle transform, or null when it is not a UI object.</summary>
    /// <exception cref="ArgumentNullException">The object is null or destroyed.</exception>
    public static RectTransform? GetRectTransform(GameObject go)
    {
        // Absence throws here, so a null result can only mean that a live object has a plain
        // transform.
        if (!Engine.Object.IsAlive(go)) throw new ArgumentNullException(nameof(go));
        return go.transform as RectTransform;
    }

    /// <summary>
    /// The liveness test comes before the transform is read, so a destroyed object reaches
    /// TransformUtil as a plain null, just like a missing one.
    /// </summary>
    private static Transform? TransformOf(GameObject? go) => Engine.Object.IsAlive(go) ? go!.transform : null;
}
