using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gunwright.Engine.Scenes;

// The world placement, worked out when it is read, and who is told when it changes.
public sealed partial class Transform
{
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

    private void AddWatched(int change)
    {
        for (var t = this; t != null; t = t.parent) t.watchedBelow += change;
    }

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
