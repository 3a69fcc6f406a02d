namespace Engine.Core;

/// <summary>
/// Keeps every live component in creation order and runs the activation, start, update and
/// destruction rules of <see cref="Component"/>. Owned by the <see cref="World"/>.
/// </summary>
public sealed class Lifecycle
{
    private readonly World world;
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<SceneObject> objectsToDestroy = new();
    private readonly List<Component> componentsToDestroy = new();
    private long nextOrder;
    private int startCursor;
    private bool listsNeedCompaction;

    internal Lifecycle(World world) => this.world = world;

    /// <summary>Raised after a component's teardown, so systems drop what they hold of it.</summary>
    public event Action<Component>? ComponentDestroyed;

    internal void Register(Component c)
    {
        c.CreationIndex = nextOrder++;
        if (c.Traits.HasUpdate) updates.Add(c);
        if (c.Traits.HasLateUpdate) lateUpdates.Add(c);
        if (c.Traits.HasFixedUpdate) fixedUpdates.Add(c);
    }

    /// <summary>Runs creation and enable hooks of one component on an active object.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            try
            {
                c.OnCreate();
            }
            catch (Exception e)
            {
                world.Failures.Report(c, nameof(Component.OnCreate), e);
            }
        }
        if (c.Enabled && !c.Live && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy)
        {
            c.Live = true;
            QueueStart(c);
            Enable(c);
        }
    }

    // Every hook runs guarded: a component that throws is reported, and the others go on.
    private void Enable(Component c)
    {
        try
        {
            c.OnEnabled();
        }
        catch (Exception e)
        {
            world.Failures.Report(c, nameof(Component.OnEnabled), e);
        }
    }

    private void Disable(Component c)
    {
        try
        {
            c.OnDisabled();
        }
        catch (Exception e)
        {
            world.Failures.Report(c, nameof(Component.OnDisabled), e);
        }
    }

    private void Deactivate(Component c)
    {
        if (c.Live)
        {
            c.Live = false;
            Disable(c);
        }
        world.Routines.StopAll(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || !c.Created) return;
        if (c.Enabled && !c.Live)
        {
            c.Live = true;
            QueueStart(c);
            Enable(c);
        }
        else if (!c.Enabled && c.Live)
        {
            c.Live = false;
            Disable(c);
        }
    }

    /// <summary>Brings an object and its subtree in line with their active flags and parents.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchy) return;
        obj.SetActiveInHierarchy(now);
        if (now)
        {
            // Hooks may add components or children; walk by index so additions are seen once.
            for (var i = 0; i < obj.Components.Count; i++) Activate(obj.Components[i]);
        }
        else
        {
            for (var i = 0; i < obj.Components.Count; i++) Deactivate(obj.Components[i]);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count;)
        {
            var child = children[i];
            RefreshActivation(child.SceneObject);
            // A hook may have moved a child out (kept across loads, reparented): whatever stands at
            // this index now has not been seen yet. Seeing a child twice is harmless.
            if (i < children.Count && children[i] == child) i++;
        }
    }

    /// <summary>
    /// Lists a component that just went live for its first start. The list holds only such
    /// components, in creation order, so the start pass does not look at every component that
    /// waits on an inactive object.
    /// </summary>
    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        // Insert past the start pass's cursor, in creation order, so a component that goes live
        // during a start in this pass still starts in it when it comes later in creation order.
        var at = pendingStart.Count;
        while (at > startCursor && pendingStart[at - 1].CreationIndex > c.CreationIndex) at--;
        pendingStart.Insert(at, c);
    }

    internal void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Components made during the pass start next frame, and so do those that went live again
        // behind the pass (their turn in creation order came before they were ready).
        var madeBefore = nextOrder;
        var last = -1L;
        var kept = 0;
        startCursor = 0;
        while (startCursor < pendingStart.Count)
        {
            var c = pendingStart[startCursor++];
            if (c.CreationIndex >= madeBefore || c.CreationIndex < last)
            {
                pendingStart[kept++] = c;
                continue;
            }
            last = c.CreationIndex;
            c.StartQueued = false;
            if (c.IsDestroyed || c.Started || !c.Created || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            try
            {
                c.OnStart();
            }
            catch (Exception e)
            {
                world.Failures.Report(c, nameof(Component.OnStart), e);
            }
        }
        startCursor = 0;
        pendingStart.RemoveRange(kept, pendingStart.Count - kept);
        StableSort.Insertion(pendingStart, static (a, b) => a.CreationIndex < b.CreationIndex);
    }

    internal void RunFixedUpdates() => RunPhase(fixedUpdates, UpdatePhase.Fixed);

    internal void RunUpdates() => RunPhase(updates, UpdatePhase.Frame);

    internal void RunLateUpdates() => RunPhase(lateUpdates, UpdatePhase.Late);

    private enum UpdatePhase
    {
        Fixed,
        Frame,
        Late,
    }

    // Components added during the phase wait for the next one: only those listed when it began run.
    private void RunPhase(List<Component> list, UpdatePhase phase)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case UpdatePhase.Fixed: c.OnFixedUpdate(); break;
                    case UpdatePhase.Frame: c.OnUpdate(); break;
                    default: c.OnLateUpdate(); break;
                }
            }
            catch (Exception e)
            {
                var call = phase switch
                {
                    UpdatePhase.Fixed => nameof(Component.OnFixedUpdate),
                    UpdatePhase.Frame => nameof(Component.OnUpdate),
                    _ => nameof(Component.OnLateUpdate),
                };
                world.Failures.Report(c, call, e);
            }
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        MarkDestroyed(obj);
        objectsToDestroy.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        componentsToDestroy.Add(c);
    }

    /// <summary>Tears a component down at once: disable, destroy hooks, removal from its object.</summary>
    internal void RemoveNow(Component c)
    {
        var wasLive = c.Live;
        c.IsDestroyed = true;
        TearDown(c, wasLive);
        c.SceneObject.DetachComponent(c);
    }

    /// <summary>Tears an object and its subtree down at once (scene unloads, deferred destruction).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        MarkDestroyed(obj);
        TearDownObject(obj);
        obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
        world.Objects.Forget(obj);
    }

    internal void FlushDestroyed()
    {
        // Destruction hooks may destroy more; keep going until the queues stay empty.
        while (componentsToDestroy.Count > 0 || objectsToDestroy.Count > 0)
        {
            for (var i = 0; i < componentsToDestroy.Count; i++)
            {
                var c = componentsToDestroy[i];
                if (c.SceneObject.Components.Contains(c))
                {
                    TearDown(c, c.Live);
                    c.SceneObject.DetachComponent(c);
                }
            }
            componentsToDestroy.Clear();
            for (var i = 0; i < objectsToDestroy.Count; i++)
            {
                var obj = objectsToDestroy[i];
                TearDownObject(obj);
                obj.Transform.Parent?.DetachChildForDestroy(obj.Transform);
                world.Objects.Forget(obj);
            }
            objectsToDestroy.Clear();
        }
        if (listsNeedCompaction)
        {
            listsNeedCompaction = false;
            updates.RemoveAll(IsGone);
            lateUpdates.RemoveAll(IsGone);
            fixedUpdates.RemoveAll(IsGone);
            pendingStart.RemoveAll(IsGone);
        }
    }

    private static readonly Predicate<Component> IsGone = static c => c.IsDestroyed;

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components) c.IsDestroyed = true;
        foreach (var child in obj.Transform.Children) MarkDestroyed(child.SceneObject);
    }

    private void TearDownObject(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--) TearDownObject(children[i].SceneObject);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) TearDown(components[i], components[i].Live);
        if (obj.ActiveInHierarchy) obj.SetActiveInHierarchy(false);
        world.Objects.Forget(obj);
    }

    private void TearDown(Component c, bool wasLive)
    {
        if (wasLive)
        {
            c.Live = false;
            Disable(c);
        }
        world.Routines.StopAll(c);
        world.TimedCalls.CancelAll(c);
        if (c.Created)
        {
            c.Created = false;
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                world.Failures.Report(c, nameof(Component.OnDestroyed), e);
            }
        }
        listsNeedCompaction = true;
        ComponentDestroyed?.Invoke(c);
    }
}
