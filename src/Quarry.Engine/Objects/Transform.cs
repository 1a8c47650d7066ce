using System.Numerics;

namespace Quarry.Engine;

/// <summary>Placement of a scene object in 3D, with an ordered list of children.</summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool worldDirty = true;

    // PERF: derived from the world matrix and kept with it (pointer raycasts ask every graphic each frame);
    // ready only while the matrix is current.
    private Matrix4x4 worldToLocal;
    private Quaternion worldRotation;
    private bool inverseReady;
    private bool rotationReady;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    /// <summary>The topmost ancestor (this transform when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>Set whenever the placement changes; the engine never clears it, users do.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
            OnLocalPositionSet();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll; applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            if (parent is null)
                return localRotation;
            EnsureWorld();
            if (!rotationReady)
            {
                worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
                rotationReady = true;
            }

            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return localToWorld;
        }
    }

    /// <summary>
    /// World to local space. Where a scale axis is 0 the matrix has no inverse: that axis maps to 0 and the
    /// others still invert, instead of every point coming back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (!inverseReady)
            {
                worldToLocal = Matrix4x4.Invert(localToWorld, out var inv) ? inv : PseudoInverse();
                inverseReady = true;
            }

            return worldToLocal;
        }
    }

    // Undoes translation, rotation and the non-zero scale axes, parent first.
    private Matrix4x4 PseudoInverse()
    {
        static float Undo(float s) => MathF.Abs(s) > 1e-12f ? 1 / s : 0;
        var local = Matrix4x4.CreateTranslation(-localPosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(localRotation))
            * Matrix4x4.CreateScale(Undo(localScale.X), Undo(localScale.Y), Undo(localScale.Z));
        return parent is null ? local : parent.WorldToLocalMatrix * local;
    }

    private void EnsureWorld()
    {
        if (!worldDirty)
            return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        localToWorld = parent is null ? local : local * parent.LocalToWorldMatrix;
        worldDirty = false;
        inverseReady = false;
        rotationReady = false;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
                return true;
        }

        return false;
    }

    /// <summary>Finds a descendant by a "/"-separated path of names relative to this transform.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
                return null;
            current = next;
        }

        return current;
    }

    public int GetSiblingIndex() => parent is null ? SceneObject.Scene.RootIndexOf(SceneObject) : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }

        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
            return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot make '{newParent.Name}' the parent of its ancestor '{Name}'.");
        if (newParent is not null && !newParent.IsAlive)
            throw new InvalidOperationException("Cannot parent to a destroyed transform.");

        Matrix4x4 world = LocalToWorldMatrix;
        Quaternion worldRotation = Rotation;
        var oldScene = SceneObject.Scene;
        SetParentRaw(newParent);
        if (newParent is null)
        {
            SceneObject.RootScene = oldScene;
            oldScene.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            var parentInverse = newParent?.WorldToLocalMatrix ?? Matrix4x4.Identity;
            var local = world * parentInverse;
            if (Matrix4x4.Decompose(local, out var s, out _, out var t))
            {
                localScale = s;
                localPosition = t;
            }
            else
            {
                localPosition = local.Translation;
            }

            localRotation = newParent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRotation);
        }

        MarkDirty();
        ParentChangeKeptWorld = worldPositionStays;
        OnParentChanged();
        SceneObject.RefreshHierarchyActive();
    }

    /// <summary>Re-links without placement maths or activation; the caller finishes the move.</summary>
    internal void SetParentRaw(Transform? newParent)
    {
        if (parent is null)
            SceneObject.RootScene?.RemoveRoot(SceneObject);
        else
        {
            parent.children.Remove(this);
            parent.OnChildrenChanged();
        }

        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            SceneObject.RootScene = null;
            newParent.OnChildrenChanged();
        }
    }

    /// <summary>Whether the last <see cref="SetParent"/> kept the world placement (layout transforms read it).</summary>
    protected bool ParentChangeKeptWorld { get; private set; } = true;

    /// <summary>Called after <see cref="LocalPosition"/> is assigned; layout-aware transforms re-derive their values.</summary>
    protected virtual void OnLocalPositionSet()
    {
    }

    /// <summary>Called after the parent changed; layout-aware transforms recompute here.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called when a child is added, removed or reordered.</summary>
    protected virtual void OnChildrenChanged()
    {
    }

    /// <summary>Marks this and every descendant's cached world matrix stale.</summary>
    protected void MarkDirty()
    {
        HasChanged = true;
        if (worldDirty && children.Count == 0)
            return;
        worldDirty = true;
        foreach (var child in children)
            child.MarkDirty();
    }

    /// <summary>Copies the local placement of another transform (for instantiation); overrides add their own state.</summary>
    protected internal virtual void CopyLocalState(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        MarkDirty();
    }

    /// <summary>Gives this root copy the source's world placement.</summary>
    internal void CopyPlacement(Transform source)
    {
        localPosition = source.Position;
        localRotation = source.Rotation;
        localScale = source.LossyScale;
        MarkDirty();
    }

    /// <summary>Takes the place of a transform being replaced by a subclass: same parent, children and placement.</summary>
    internal void TakeOver(Transform old)
    {
        CopyLocalStateBase(old);
        parent = old.parent;
        if (parent is not null)
        {
            var i = parent.children.IndexOf(old);
            parent.children[i] = this;
        }

        foreach (var child in old.children)
        {
            child.parent = this;
            children.Add(child);
        }

        old.children.Clear();
        old.parent = null;
        MarkDirty();
    }

    private void CopyLocalStateBase(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
    }

    internal void DetachForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent.OnChildrenChanged();
            parent = null;
        }
    }

    internal void MarkTransformDestroyed() => MarkDestroyed();
}
