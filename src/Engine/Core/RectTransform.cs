using System.Numerics;

namespace Engine;

/// <summary>
/// Position, size and hierarchy of an object, in reference pixels with y up. Anchors are in the parent's
/// unit square; the anchored position places the pivot relative to the anchors.
/// </summary>
public sealed class RectTransform : Component
{
    internal readonly List<RectTransform> children = new();
    private RectTransform? parentTransform;

    [SerializeField] private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [SerializeField] private Vector2 sizeDeltaValue = new(100, 100);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;

    // a size is asked for far more often than any size changes (every position walks its parents' sizes):
    // each rectangle keeps its last one, good while no anchor, size, parent or screen anywhere has changed since
    private static int sizeVersion = 1;
    private int sizeStamp;
    private Vector2 sizeKept;

    /// <summary>Forgets every kept size: the screen, a parent or an anchor or size has changed.</summary>
    internal static void SizesChanged() => sizeVersion++;

    /// <summary>
    /// Moves on whenever an anchor, a size, a parent or the screen changes anywhere: a position worked out from
    /// anchored positions, pivots, rotations and scales holds while this and those stay the same.
    /// </summary>
    public static int LayoutVersion => sizeVersion;

    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set { if (anchorMinValue != value) { anchorMinValue = value; sizeVersion++; } }
    }

    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set { if (anchorMaxValue != value) { anchorMaxValue = value; sizeVersion++; } }
    }

    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set { if (sizeDeltaValue != value) { sizeDeltaValue = value; sizeVersion++; } }
    }
    public Vector3 localScale = Vector3.one;
    /// <summary>Rotation about the screen axis, degrees, counter-clockwise.</summary>
    public float localRotationZ;

    public RectTransform? parent => parentTransform;
    public int childCount => children.Count;
    public RectTransform GetChild(int index) => children[index];
    public IReadOnlyList<RectTransform> Children => children;

    public RectTransform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public Vector3 localEulerAngles
    {
        get => new(0, 0, localRotationZ);
        set => localRotationZ = value.z;
    }

    public Quaternion localRotation
    {
        get => Quaternion.Euler(localRotationZ);
        set => localRotationZ = value.ZDegrees;
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - Vector2.Scale(sizeDelta, pivot);
        set
        {
            var offset = value - offsetMin;
            sizeDelta -= offset;
            anchoredPosition += Vector2.Scale(offset, Vector2.one - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + Vector2.Scale(sizeDelta, Vector2.one - pivot);
        set
        {
            var offset = value - offsetMax;
            sizeDelta += offset;
            anchoredPosition += Vector2.Scale(offset, pivot);
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.zero;
        anchorMax = Vector2.one;
        anchoredPosition = Vector2.zero;
        sizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>The rectangle's size given its parent's.</summary>
    public Vector2 size
    {
        get
        {
            if (sizeStamp == sizeVersion) return sizeKept;
            var ps = ParentSize();
            var s = new Vector2(ps.x * (anchorMaxValue.x - anchorMinValue.x) + sizeDeltaValue.x, ps.y * (anchorMaxValue.y - anchorMinValue.y) + sizeDeltaValue.y);
            sizeKept = s;
            sizeStamp = sizeVersion;
            return s;
        }
    }

    /// <summary>The rectangle in its own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-s.x * pivot.x, -s.y * pivot.y, s.x, s.y);
        }
    }

    /// <summary>The size of the parent rectangle, or of the screen for a root.</summary>
    public Vector2 ParentSize()
    {
        if (parentTransform != null) return parentTransform.size;
        return new Vector2(Screen.width, Screen.height);
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector2 localPosition
    {
        get => AnchorReference() + anchoredPosition;
        set => anchoredPosition = value - AnchorReference();
    }

    private Vector2 AnchorReference()
    {
        Vector2 origin, ps;
        if (parentTransform != null)
        {
            ps = parentTransform.size;
            origin = new Vector2(-ps.x * parentTransform.pivot.x, -ps.y * parentTransform.pivot.y);
        }
        else
        {
            ps = new Vector2(Screen.width, Screen.height);
            origin = Vector2.zero;
        }
        return new Vector2(
            origin.x + ps.x * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x),
            origin.y + ps.y * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y));
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = localPosition;
            return Matrix3x2.CreateScale(localScale.x, localScale.y)
                 * Matrix3x2.CreateRotation(localRotationZ * Mathf.Deg2Rad)
                 * Matrix3x2.CreateTranslation(p.x, p.y);
        }
    }

    // a walk down the tree already knows the parent's size: these give size and matrix from it, with the same
    // arithmetic as the properties, without asking every ancestor again
    internal Vector2 SizeWithin(Vector2 parentSize) =>
        new(parentSize.x * (anchorMax.x - anchorMin.x) + sizeDelta.x, parentSize.y * (anchorMax.y - anchorMin.y) + sizeDelta.y);

    internal Matrix3x2 LocalMatrixWithin(Vector2 parentSize)
    {
        var ps = parentTransform != null ? parentSize : new Vector2(Screen.width, Screen.height);
        var origin = parentTransform != null ? new Vector2(-ps.x * parentTransform.pivot.x, -ps.y * parentTransform.pivot.y) : Vector2.zero;
        var reference = new Vector2(
            origin.x + ps.x * (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x),
            origin.y + ps.y * (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y));
        var p = reference + anchoredPosition;
        return Matrix3x2.CreateScale(localScale.x, localScale.y)
             * Matrix3x2.CreateRotation(localRotationZ * Mathf.Deg2Rad)
             * Matrix3x2.CreateTranslation(p.x, p.y);
    }

    /// <summary>From this rectangle's space to screen pixels.</summary>
    public Matrix3x2 WorldMatrix => parentTransform == null ? LocalMatrix : LocalMatrix * parentTransform.WorldMatrix;

    public Vector2 position
    {
        get { var m = WorldMatrix; return new Vector2(m.M31, m.M32); }
        set
        {
            if (parentTransform == null) { localPosition = value; return; }
            Matrix3x2.Invert(parentTransform.WorldMatrix, out var inv);
            var local = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(value.x, value.y), inv);
            localPosition = new Vector2(local.X, local.Y);
        }
    }

    public Vector2 lossyScale
    {
        get
        {
            var s = new Vector2(localScale.x, localScale.y);
            for (var t = parentTransform; t != null; t = t.parentTransform) s = Vector2.Scale(s, new Vector2(t.localScale.x, t.localScale.y));
            return s;
        }
    }

    /// <summary>Screen corners: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = WorldMatrix;
        corners[0] = Transform(m, r.xMin, r.yMin);
        corners[1] = Transform(m, r.xMin, r.yMax);
        corners[2] = Transform(m, r.xMax, r.yMax);
        corners[3] = Transform(m, r.xMax, r.yMin);
    }

    public Vector2 TransformPoint(Vector2 local) => Transform(WorldMatrix, local.x, local.y);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Transform(inv, world.x, world.y);
    }

    /// <summary>Whether a screen point lies inside the rectangle (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv)) return false;
        var p = Transform(inv, screenPoint.x, screenPoint.y);
        var r = rect;
        return p.x >= r.xMin && p.x <= r.xMax && p.y >= r.yMin && p.y <= r.yMax;
    }

    private static Vector3 Transform(Matrix3x2 m, float x, float y)
    {
        var v = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(x, y), m);
        return new Vector3(v.X, v.Y, 0);
    }

    public void SetParent(RectTransform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        for (var t = newParent; t != null; t = t.parentTransform)
            if (t == this) throw new InvalidOperationException("cannot parent an object to its own child");
        var worldPos = position;
        var worldScale = lossyScale;
        var formerScene = gameObject.scene;
        if (parentTransform != null) parentTransform.children.Remove(this);
        else World.RemoveRoot(gameObject);
        parentTransform = null;
        sizeVersion++;
        if (newParent != null) AttachToParent(newParent, -1);
        else World.AddRoot(gameObject, formerScene);
        if (worldPositionStays)
        {
            var ps = newParent?.lossyScale ?? Vector2.one;
            localScale = new Vector3(ps.x == 0 ? 0 : worldScale.x / ps.x, ps.y == 0 ? 0 : worldScale.y / ps.y, localScale.z);
            position = worldPos;
        }
        var parentActive = newParent == null ? !gameObject.isTemplateRoot : newParent.gameObject.activeInHierarchyFlag;
        World.Activation.Propagate(gameObject, parentActive && gameObject.activeSelfFlag);
    }

    internal void AttachToParent(RectTransform newParent, int index)
    {
        parentTransform = newParent;
        sizeVersion++;
        if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
        else newParent.children.Insert(index, this);
    }

    internal void DetachFromParent()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
        sizeVersion++;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? World.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) return;
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name; a path with "/" walks down level by level.</summary>
    public RectTransform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            RectTransform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(RectTransform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }
}
