using Engine;
using Engine.UI;

public partial class RichText
{
    /// <summary>One inline icon of the current text.</summary>
    public sealed class IconInfo
    {
        public string name = string.Empty;
        /// <summary>The pool template to spawn; empty when the tag names none (nothing is spawned).</summary>
        public string type = string.Empty;
        /// <summary>Placement point in the text's local units.</summary>
        public Vector2 position;
        public Vector2 size;
        /// <summary>Index of the icon's first vertex in the generated mesh.</summary>
        public int vert;
        public string? e;
        public string? args;
        public RectTransform? trans;
        /// <summary>The icon's vertex exists in the last generated mesh.</summary>
        public bool isInRange;
    }

    /// <summary>One underline segment of the last mesh population.</summary>
    public struct UnderlineInfo
    {
        public Vector2 position;
        public Vector2 size;
        public Color color;
        public RectTransform? trans;
    }

    /// <summary>A click area in the text's local units.</summary>
    public struct Event
    {
        public Rect rect;
        public string? name;
        public string? args;
    }

    /// <summary>The template the pool spawns underline images from.</summary>
    public const string UnderlineTemplate = "FaceImage";

    private void Update()
    {
        if (!Application.isPlaying || !meshDirty) return;
        meshDirty = false;
        PlaceIcons();
        PlaceUnderlines();
    }

    private void PlaceIcons()
    {
        RectTransform rt = rectTransform;
        Vector2 centre = CentreShift(rt);
        foreach (IconInfo icon in icons)
        {
            if (icon.trans is null || !icon.trans)
            {
                icon.trans = null;
                if (iconPool is null || !iconPool || string.IsNullOrEmpty(icon.type)) continue;
                GameObject? go = Spawn(icon.type, rt);
                if (go is null) continue;
                icon.trans = go.transform as RectTransform;
                if (loadDelegate is { } load) GuardedCall.Run(static (s, g) => s.load(s.icon.name, s.icon.type, g), (load, icon), go, this);
                if (icon.trans is null) continue;
            }
            if (!icon.isInRange)
            {
                icon.trans.localScale = Vector3.zero;
                continue;
            }
            icon.trans.localScale = Vector3.one;
            icon.trans.sizeDelta = icon.size;
            icon.trans.anchoredPosition = icon.position + centre;
        }
    }

    private void PlaceUnderlines()
    {
        if (iconPool is null || !iconPool) return;
        RectTransform rt = rectTransform;
        for (int i = 0; i < underlines.Count; i++)
        {
            UnderlineInfo u = underlines[i];
            if (u.trans is not null && u.trans) continue;
            GameObject? go = Spawn(UnderlineTemplate, rt);
            if (go is null) continue;
            u.trans = go.transform as RectTransform;
            if (u.trans is not null)
            {
                u.trans.sizeDelta = u.size;
                u.trans.anchoredPosition = u.position;
            }
            if (go.GetComponent<Image>() is { } image)
            {
                image.color = u.color;
                image.raycastTarget = false;
            }
            underlines[i] = u;
        }
    }

    private GameObject? Spawn(string template, RectTransform parent)
    {
        GameObject? go = iconPool!.Spawn(template, parent);
        if (go is null) return null;
        go.layer = gameObject.layer;
        Transform t = go.transform;
        t.localPosition = Vector3.zero;
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        return go;
    }

    // Converts a point relative to the text's pivot into one relative to its centre, where the children anchor.
    private static Vector2 CentreShift(RectTransform rt) =>
        new((rt.pivot.x - 0.5f) * rt.sizeDelta.x, (rt.pivot.y - 0.5f) * rt.sizeDelta.y);

    /// <summary>Hands the icons and underline images of the current text back to the pool (the text is being replaced).</summary>
    internal void DespawnChildren()
    {
        foreach (IconInfo icon in icons)
        {
            Despawn(icon.trans);
            icon.trans = null;
        }
        DespawnUnderlines();
    }

    private void DespawnUnderlines()
    {
        for (int i = 0; i < underlines.Count; i++)
        {
            UnderlineInfo u = underlines[i];
            Despawn(u.trans);
            u.trans = null;
            underlines[i] = u;
        }
    }

    private void Despawn(RectTransform? trans)
    {
        if (trans is null || !trans) return;
        if (iconPool is not null && iconPool && iconPool.IsSpawned(trans.gameObject)) iconPool.Despawn(trans.gameObject);
    }
}
