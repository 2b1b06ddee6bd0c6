using System.Numerics;

namespace LoopQuest.Engine;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of an object, relative to its parent.
/// Children are kept in sibling order: searches visit them in it, and drawing uses it last, after sorting layer
/// and order in layer.
/// </summary>
public sealed class Transform
{
    Transform? parent;
    readonly List<Transform> children = new();
    Vector3 localPosition;
    float localRotation;
    Vector3 localScale = Vector3.One;

    bool worldDirty = true;
    Matrix3x2 worldMatrix = Matrix3x2.Identity;
    float worldRotation;
    Vector3 worldScale = Vector3.One;
    float worldZ;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    /// <summary>Bumped whenever this transform or an ancestor changes; lets followers (physics) see edits cheaply.</summary>
    public uint Version { get; private set; }

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>World position (z is carried for sorting only; it does not affect 2D placement).</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(worldMatrix.Translation, worldZ);
        }
        set
        {
            if (parent == null) { LocalPosition = value; return; }
            parent.Refresh();
            Matrix3x2.Invert(parent.worldMatrix, out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(local, value.Z - parent.worldZ);
        }
    }

    /// <summary>World z rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) { LocalRotation = value; return; }
            parent.Refresh();
            LocalRotation = value - parent.worldRotation;
        }
    }

    /// <summary>Accumulated scale of this transform and its ancestors.</summary>
    public Vector3 LossyScale { get { Refresh(); return worldScale; } }

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix3x2 LocalToWorld { get { Refresh(); return worldMatrix; } }

    public void SetPositionAndRotation(Vector3 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");

        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasRoot = parent == null;
        parent?.children.Remove(this);
        if (wasRoot) GameObject.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            GameObject.SetSceneRecursive(newParent.GameObject.Scene);
        }
        else
        {
            (GameObject.Scene ?? SceneManager.SceneForNewObjects())?.AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return GameObject.Scene?.IndexOfRoot(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        }
        else GameObject.Scene?.MoveRoot(GameObject, index);
        SiblingOrderChanged?.Invoke(this);
    }

    /// <summary>Moves this transform last among its siblings, so it is drawn above them.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Raised when sibling order changes under any parent (draw lists re-sort on it).</summary>
    public static event Action<Transform>? SiblingOrderChanged;

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Bumped on every transform change anywhere; lets followers skip their per-object checks when nothing moved.</summary>
    internal static uint AnyChange;

    void MarkDirty()
    {
        AnyChange++;
        Version++;
        worldDirty = true;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        var rad = localRotation * (MathF.PI / 180f);
        var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * Matrix3x2.CreateRotation(rad)
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
        if (parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
            worldScale = localScale;
            worldZ = localPosition.Z;
        }
        else
        {
            parent.Refresh();
            worldMatrix = local * parent.worldMatrix;
            worldRotation = parent.worldRotation + localRotation;
            worldScale = parent.worldScale * localScale;
            worldZ = parent.worldZ + localPosition.Z;
        }
        worldDirty = false;
    }
}
