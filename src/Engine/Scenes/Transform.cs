using System.Numerics;
using System.Runtime.CompilerServices;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Scenes;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. World values are
/// computed on demand and cached until this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    // Most objects never hold a child: they share one empty list until their first child comes.
    private static readonly List<Transform> NoChildren = new(0);
    private List<Transform> children = NoChildren;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;

    // The world placement is pulled, not pushed: a move marks only the transform moved, and a
    // read works out again what changed along its chain of parents (each parent's stamp
    // against the one it was worked out from). A moving crowd then costs one mark per move
    // instead of a walk through every part of every body, and the parts are worked out once
    // each, when they are read.
    private bool localChanged = true;
    private uint worldStamp;
    private uint parentStampSeen;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;

    // How many watched transforms this one and those below it hold, so a move pushes the news
    // only down the branches that lead to a watcher; and whether this one's watcher was told
    // of a change it has not read yet.
    private int watchedBelow;
    private bool watcherTold;

    // What HasChanged reports against: the version when it was last cleared, and a set by hand.
    private uint versionCleared;
    private bool changedSet;

    public Transform? Parent => parent;

    public ListView<Transform> Children => new(children);

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Grows every time the world placement of this transform changes (as seen when it is asked).</summary>
    public uint Version
    {
        get
        {
            UpdateWorld();
            return worldStamp;
        }
    }

    /// <summary>Set whenever the world placement changes; whoever watches clears it.</summary>
    public bool HasChanged
    {
        get => changedSet || Version != versionCleared;
        set
        {
            changedSet = value;
            versionCleared = Version;
        }
    }

    /// <summary>
    /// Told when the world placement changes for the first time after it was last read, so
    /// an engine system that keeps placements (physics) need not look at every object each
    /// step: it reads the placement again when told, which arms the next call.
    /// </summary>
    internal IPlacementWatcher? Watcher
    {
        get => watcher;
        set
        {
            if ((watcher == null) != (value == null)) AddWatched(value != null ? 1 : -1);
            watcher = value;
            watcherTold = false;
        }
    }

    private IPlacementWatcher? watcher;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            // Posed and facing objects are set every frame, often to where they are: that is no move.
            if (Same(localPosition, value)) return;
            localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var turned = Quaternion.Normalize(value);
            if (Same(localRotation, turned)) return;
            localRotation = turned;
            Invalidate();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (Same(localScale, value)) return;
            localScale = value;
            Invalidate();
        }
    }

    /// <summary>Local rotation as Euler degrees (applied about z, x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            return localToWorld.Translation;
        }
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return worldRotation;
        }
        set
        {
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>World scale, ignoring any skew a rotated parent with uneven scale adds.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: a local point p maps to <c>Vector3.Transform(p, LocalToWorld)</c>.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            UpdateWorld();
            return localToWorld;
        }
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 InverseTransformDirection(Vector3 world) =>
        Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by a world-space offset.</summary>
    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    /// <summary>Turns about the local axes by Euler degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Turns so that forward points at the target.</summary>
    public void LookAt(Vector3 target) => Forward = target - Position;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves under another parent (none: a root). With <paramref name="worldPositionStays"/>
    /// the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"{SceneObject.Path} cannot become a child of its own descendant");
        var scene = SceneObject.Scene;
        if (newParent != null && newParent.SceneObject.Scene != scene)
            throw new InvalidOperationException($"{SceneObject.Path} and its new parent are in different scenes");

        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasActive = SceneObject.ActiveInHierarchy;
        parent?.RemoveChild(this);
        if (parent == null) scene?.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent == null) scene?.AddRoot(SceneObject);
        else parent.AddChild(this);
        if (worldPositionStays)
        {
            localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }
        Invalidate();
        SceneObject.HierarchyChanged(wasActive);
    }

    /// <summary>Links a child during construction or copying, with no lifecycle effects.</summary>
    internal void AttachChildRaw(Transform child)
    {
        child.parent = this;
        AddChild(child);
        child.Invalidate();
    }

    private void AddChild(Transform child)
    {
        if (children == NoChildren) children = new List<Transform>(2);
        children.Add(child);
        if (child.watchedBelow != 0) AddWatched(child.watchedBelow);
    }

    private void RemoveChild(Transform child)
    {
        if (children.Remove(child) && child.watchedBelow != 0) AddWatched(-child.watchedBelow);
    }

    internal void DetachRaw()
    {
        parent?.RemoveChild(this);
        parent = null;
    }

    private void AddWatched(int change)
    {
        for (var t = this; t != null; t = t.parent) t.watchedBelow += change;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Invalidate();
    }

    // The same bits: a zero that changed its sign is a change, as it may be to what is worked out from it.
    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    private void Invalidate()
    {
        localChanged = true;
        if (watchedBelow != 0) TellWatchers();
    }

    // Down the branches that hold a watcher only; one already told hears nothing more until it reads.
    private void TellWatchers()
    {
        if (watcher != null && !watcherTold)
        {
            watcherTold = true;
            watcher.PlacementChanged(this);
        }
        var below = children;
        for (int i = 0; i < below.Count; i++)
            if (below[i].watchedBelow != 0) below[i].TellWatchers();
    }

    private void UpdateWorld()
    {
        var p = parent;
        if (p == null)
        {
            if (!localChanged) return;
            localToWorld = LocalMatrix();
            worldRotation = localRotation;
        }
        else
        {
            p.UpdateWorld();
            if (!localChanged && parentStampSeen == p.worldStamp) return;
            localToWorld = LocalMatrix() * p.localToWorld;
            worldRotation = Quaternion.Normalize(p.worldRotation * localRotation);
            parentStampSeen = p.worldStamp;
        }
        localChanged = false;
        worldStamp++;
        watcherTold = false;
    }

    // Scale, then turn, then move: the rows of the turn scaled, the move in the last row, as
    // the three matrices multiplied would give without the products.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Matrix4x4 LocalMatrix()
    {
        var m = Matrix4x4.CreateFromQuaternion(localRotation);
        var s = localScale;
        m.M11 *= s.X;
        m.M12 *= s.X;
        m.M13 *= s.X;
        m.M21 *= s.Y;
        m.M22 *= s.Y;
        m.M23 *= s.Y;
        m.M31 *= s.Z;
        m.M32 *= s.Z;
        m.M33 *= s.Z;
        m.M41 = localPosition.X;
        m.M42 = localPosition.Y;
        m.M43 = localPosition.Z;
        return m;
    }
}

/// <summary>See <see cref="Transform.Watcher"/>.</summary>
internal interface IPlacementWatcher
{
    void PlacementChanged(Transform transform);
}
