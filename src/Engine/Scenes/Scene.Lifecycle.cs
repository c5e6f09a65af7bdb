/*
 * Turns changes of activation, enabling and destruction into the lifecycle calls of behaviours,
 * and runs the per-frame passes. RefreshLive decides whether a behaviour is live: it enters it
 * into the step lists and the start queue, or removes it from the step lists. The passes walk
 * those lists but skip a behaviour until RunStarts has marked it started, so a new one steps in
 * the same frame only if RunStarts came first. Destruction is queued, and ProcessDestroys carries
 * it out for whole trees or single components.
 */
using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Scenes;

/// <summary>The lifecycle half of the scene: waking and sleeping objects, the per-frame passes, destruction.</summary>
public sealed partial class Scene
{
    // Parent before children, components in order; a step may change the tree under us,
    // so children are re-read by index.
    private void Wake(SceneObject o)
    {
        // An inactive object ends the descent, because everything below it is inactive in the
        // hierarchy too; the active flags must therefore be recomputed before this runs.
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) RefreshLive(b);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Wake(children[i].SceneObject);
    }

    private void Sleep(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b)
            {
                // With the hierarchy already inactive this can only switch the behaviour off.
                // Routines are stopped even on one that was not live.
                RefreshLive(b);
                b.StopAllRoutines();
            }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Sleep(children[i].SceneObject);
    }

    internal void ActivationChanged(SceneObject o, bool nowActive)
    {
        using var scope = Simulation.MakeCurrent();
        if (nowActive) Wake(o);
        else Sleep(o);
    }

    internal void ComponentAdded(Behaviour b)
    {
        using var scope = Simulation.MakeCurrent();
        RefreshLive(b);
    }

    /// <summary>Brings a behaviour's calls in line with its enabled and active state.</summary>
    internal void RefreshLive(Behaviour b)
    {
        var o = b.SceneObject;
        if (b.IsDestroyed || o.Scene != this) return;
        using var scope = Simulation.MakeCurrent();
        // The enabled switch is not asked here, so a disabled behaviour on an active object still
        // wakes. The flag is set before the call, so a nested refresh cannot wake it twice.
        if (o.ActiveInHierarchy && !b.IsAwake)
        {
            b.IsAwake = true;
            Simulation.Invoke(b, static x => x.CallAwake(), "creation");
            if (b.IsDestroyed || o.Scene != this) return;
        }
        // Worked out after the wake call, which may have flipped either switch. If a nested
        // refresh already settled the state, the next test returns and enable is not called a
        // second time.
        bool shouldLive = b.IsAwake && b.EnabledField && o.ActiveInHierarchy && !b.IsDestroyed;
        if (shouldLive == b.IsLive) return;
        b.IsLive = shouldLive;
        var hooks = StepHooks.Of(b.GetType());
        if (shouldLive)
        {
            if (hooks[StepHooks.Update]) updates.Add(b);
            if (hooks[StepHooks.FixedUpdate]) fixedUpdates.Add(b);
            if (hooks[StepHooks.LateUpdate]) lateUpdates.Add(b);
            // A behaviour switched off and on again before its start is still in the queue; the
            // flag keeps out a second entry.
            if (!b.IsStarted && !b.InStartQueue)
            {
                b.InStartQueue = true;
                startQueue.Add(b);
            }
            Simulation.Invoke(b, static x => x.CallEnable(), "enable");
        }
        else
        {
            updates.Remove(b);
            fixedUpdates.Remove(b);
            lateUpdates.Remove(b);
            Simulation.Invoke(b, static x => x.CallDisable(), "disable");
        }
    }

    internal void RunStarts()
    {
        // Only the entries present now are run. With 3 queued and 2 more added by their start
        // calls, the first 3 are removed and the 2 wait for the next call.
        int count = startQueue.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var b = startQueue[i];
            b.InStartQueue = false;
            // One that was switched off while queued is dropped unstarted; with its queue flag
            // cleared, enabling it later queues it again.
            if (!b.IsLive || b.IsStarted) continue;
            b.IsStarted = true;
            Simulation.Invoke(b, static x => x.CallStart(), "start");
        }
        startQueue.RemoveRange(0, count);
    }

    internal void RunUpdates()
    {
        for (int i = 0; i < updates.Count; i++)
        {
            var b = updates[i];
            if (b == null || !b.IsStarted) continue;
            // Caught per behaviour, so one that throws is reported and the rest still get their
            // step.
            try
            {
                b.CallUpdate();
            }
            catch (Exception e)
            {
                Simulation.ReportException(b, "update", e);
            }
        }
    }

    internal void RunFixedUpdates()
    {
        for (int i = 0; i < fixedUpdates.Count; i++)
        {
            var b = fixedUpdates[i];
            if (b == null || !b.IsStarted) continue;
            try
            {
                b.CallFixedUpdate();
            }
            catch (Exception e)
            {
                Simulation.ReportException(b, "fixed step", e);
            }
        }
    }

    internal void RunLateUpdates()
    {
        for (int i = 0; i < lateUpdates.Count; i++)
        {
            var b = lateUpdates[i];
            if (b == null || !b.IsStarted) continue;
            try
            {
                b.CallLateUpdate();
            }
            catch (Exception e)
            {
                Simulation.ReportException(b, "after-update", e);
            }
        }
    }

    internal void BroadcastApplicationPause(bool paused)
    {
        // Collected first, so a hook that creates or destroys objects does not disturb the walk;
        // awake behaviours on inactive objects are told as well.
        var all = new List<Behaviour>();
        FindAll(all, includeInactive: true);
        foreach (var b in all)
            if (b.IsAwake && !b.IsDestroyed)
                Simulation.Invoke(b, paused, static (x, p) => x.CallApplicationPause(p), "application pause");
    }

    /// <summary>Carries out the destructions asked for up to now.</summary>
    internal void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            double now = Simulation.Time.Now;
            // Backwards, so removing an entry does not shift those still to be visited.
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, generation, due) = delayedDestroys[i];
                if (due > now + Timing.Routine.DueTolerance) continue;
                delayedDestroys.RemoveAt(i);
                if (target is SceneObject o)
                {
                    // Asked for at generation 2 and found at generation 3, the request belongs to
                    // an earlier life and is dropped.
                    if (o.Generation == generation) Destroy(o);
                }
                else if (((Component)target).SceneObject.Generation == generation) Destroy((Component)target);
            }
        }
        // Undelayed destructions asked for by the disable and destroy calls join this queue and
        // are carried out in the same pass.
        while (destroyQueue.Count > 0)
        {
            var target = destroyQueue.Dequeue();
            if (target is SceneObject o) DestroyNow(o);
            else DestroyNow((Component)target);
        }
        updates.Compact();
        fixedUpdates.Compact();
        lateUpdates.Compact();
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // The whole tree is disabled before any of it is destroyed, so disable calls run while
        // every object in it still has its scene.
        DisableTree(o);
        DestroyTree(o);
        if (o.Transform.Parent == null) roots.Remove(o);
        else o.Transform.DetachRaw();
        if (o.PooledFrom != null) Park(o);
    }

    private void DisableTree(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { IsLive: true } b) TakeOff(b);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].SceneObject);
    }

    private void DestroyTree(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) Finish(b);
        o.Transform.IsDestroyed = true;
        o.IsDestroyed = true;
        o.IsDestroyPending = true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].SceneObject);
        // Cleared last, so the destroy calls of this object's behaviours can still reach the
        // scene.
        o.Scene = null;
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed || c is not Behaviour b) return;
        if (b.IsLive) TakeOff(b);
        Finish(b);
        b.SceneObject.RemoveComponentRaw(b);
    }

    /// <summary>
    /// Forces a behaviour off whatever its switches say; RefreshLive would leave it live while it
    /// is enabled and its object active.
    /// </summary>
    private void TakeOff(Behaviour b)
    {
        b.IsLive = false;
        updates.Remove(b);
        fixedUpdates.Remove(b);
        lateUpdates.Remove(b);
        Simulation.Invoke(b, static x => x.CallDisable(), "disable");
    }

    private void Finish(Behaviour b)
    {
        if (b.IsDestroyed) return;
        b.StopAllRoutines();
        Simulation.Scheduler.DropOwner(b);
        // One that never woke gets no destroy call. The destroyed mark follows the call, so the
        // behaviour does not yet test as destroyed inside it.
        if (b.IsAwake) Simulation.Invoke(b, static x => x.CallDestroy(), "destroy");
        b.IsDestroyed = true;
    }
}
