/*
 * Keeps the registry that turns scene objects and their enabled behaviours into ordered callbacks.
 * Objects enter through CreateObject, and RefreshBehaviour compares a behaviour's wanted state
 * with its current one, then registers or unregisters it in the per-callback lists. The frame
 * phases walk those lists by index, and the fixed, update and late phases skip a behaviour until
 * RunStart has marked it started. Each behaviour stores its own list positions, so removal only
 * blanks an entry and Compact closes the gaps later. RequestDestroy merely queues an object for
 * FlushDestroyed, while scene unload and shutdown destroy at once.
 */
namespace Cratefall.Engine;

/// <summary>
/// Every live scene object and behaviour of one engine host, the per-callback behaviour lists,
/// pending destructions and the timed routines.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Marks roots that survive a scene unload; they stay in _roots as well.
    /// </summary>
    private readonly List<SceneObject> _kept = new();
    /// <summary>
    /// An entry's index equals the behaviour's UpdateSlot, and null marks a removed one. The late,
    /// fixed and start lists work the same way with their own slots.
    /// </summary>
    private readonly List<Behaviour?> _update = new();
    private readonly List<Behaviour?> _late = new();
    private readonly List<Behaviour?> _fixed = new();
    private readonly List<Behaviour?> _start = new();
    private readonly List<Behaviour> _all = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<Behaviour> _appEventTargets = new();
    private int _holes;

    internal World(EngineHost host)
    {
        Host = host;
        Routines = new RoutineScheduler();
    }

    internal EngineHost Host { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>The scene new root objects belong to.</summary>
    public Scene? ActiveScene { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    public int BehaviourCount => _all.Count;

    internal SceneObject CreateObject(string name, Transform? parent, bool rectTransform, bool activate, bool dormant = false)
    {
        var so = new SceneObject(this, name, rectTransform) { Dormant = dormant };
        // A destroyed parent counts as none, so the object becomes a root. A dormant object
        // without a parent gets neither a root entry nor a scene, which keeps it out of FindByName
        // and scene unloads.
        if (parent is not null && !parent.IsDestroyed)
        {
            so.Transform.SetParentRaw(parent);
            so.Scene = parent.SceneObject.Scene;
        }
        else if (!dormant)
        {
            _roots.Add(so);
            so.Scene = ActiveScene;
        }
        // Without activation, ActiveInHierarchy stays false until a later refresh, so behaviours
        // can be added first without their creation callbacks running.
        if (activate)
        {
            so.RefreshActiveInHierarchy();
        }
        return so;
    }

    /// <summary>
    /// Transform.SetParent calls this after updating the child lists but before refreshing the
    /// active state, so callbacks from that refresh already see the new scene.
    /// </summary>
    internal void ParentChanged(SceneObject so, SceneObject? newParent)
    {
        if (newParent is null)
        {
            if (!_roots.Contains(so) && !so.Dormant)
            {
                _roots.Add(so);
            }
            so.Scene ??= ActiveScene;
        }
        else
        {
            _roots.Remove(so);
            // Under a parent the object is destroyed along with that parent, so its own kept mark
            // is dropped.
            _kept.Remove(so);
            SetSceneRecursive(so, newParent.Scene);
        }
    }

    private static void SetSceneRecursive(SceneObject so, Scene? scene)
    {
        so.Scene = scene;
        foreach (Transform c in so.Transform.ChildList)
        {
            SetSceneRecursive(c.SceneObject, scene);
        }
    }

    internal int RootIndexOf(SceneObject so) => _roots.IndexOf(so);

    internal void SetRootIndex(SceneObject so, int index)
    {
        if (_roots.Remove(so))
        {
            // Clamped after the removal: with three roots, two remain, so int.MaxValue from
            // SetAsLastSibling becomes 2 and appends.
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), so);
        }
    }

    internal void KeepAcrossScenes(SceneObject so)
    {
        if (so.Transform.Parent is not null)
        {
            Log.Warning($"Only root objects can be kept across scenes: '{so.Name}'.");
            return;
        }
        if (!_kept.Contains(so))
        {
            _kept.Add(so);
        }
        SetSceneRecursive(so, null);
    }

    internal bool IsKept(SceneObject so) => _kept.Contains(so);

    internal SceneObject? FindByName(string name)
    {
        foreach (SceneObject r in _roots)
        {
            SceneObject? f = FindIn(r, name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject so, string name)
    {
        // An inactive object hides its whole subtree from the search. Otherwise the walk is depth
        // first, so a match deep under the first root wins over a later root of the same name.
        if (so.IsDestroyed || !so.ActiveInHierarchy)
        {
            return null;
        }
        if (so.Name == name)
        {
            return so;
        }
        foreach (Transform c in so.Transform.ChildList)
        {
            SceneObject? f = FindIn(c.SceneObject, name);
            if (f is not null)
            {
                return f;
            }
        }
        return null;
    }

    // ---- behaviour bookkeeping -------------------------------------------------------------

    internal void BehaviourAdded(Behaviour b)
    {
        _all.Add(b);
        RefreshBehaviour(b);
    }

    /// <summary>Brings a behaviour's callbacks in line with its enabled flag and its object's active state.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
        {
            return;
        }
        bool objectActive = b.SceneObject.ActiveInHierarchy;
        // Creation runs once, the first time the object is active, even if the behaviour is
        // disabled. Created is set before the call so that a nested refresh, for example from
        // SetActive inside the callback, cannot run it again.
        if (objectActive && !b.Created)
        {
            b.Created = true;
            b.IsLive = true;
            Invoke(b, static x => x.CallCreate(), "creation");
            if (b.IsDestroyed || b.DestroyRequested && !b.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        // Read again because the creation callback may have switched the object off.
        b.IsLive = b.SceneObject.ActiveInHierarchy && b.Created;
        bool shouldRun = b.IsLive && b.Enabled && !b.IsDestroyed;
        // The set is needed besides the slots: once started, a behaviour without any update
        // callback holds no slot, yet must still get its disable callback.
        bool running = b.UpdateSlot >= 0 || b.LateSlot >= 0 || b.FixedSlot >= 0 || b.StartSlot >= 0 || _enabledSet.Contains(b);
        if (shouldRun && !running)
        {
            // The set and lists change before the callback, so a refresh triggered inside it sees
            // the behaviour as running and does not enable it twice.
            _enabledSet.Add(b);
            Register(b);
            Invoke(b, static x => x.CallEnable(), "enable");
        }
        else if (!shouldRun && running)
        {
            _enabledSet.Remove(b);
            Unregister(b);
            Routines.StopAll(b);
            Invoke(b, static x => x.CallDisable(), "disable");
        }
    }

    private readonly HashSet<Behaviour> _enabledSet = new(ReferenceEqualityComparer.Instance);

    private void Register(Behaviour b)
    {
        BehaviourTypeInfo info = b.TypeInfo;
        // A behaviour disabled before its start pass loses this slot and is queued again on the
        // next enable; once started, it is not queued again.
        if (!b.Started)
        {
            b.StartSlot = _start.Count;
            _start.Add(b);
        }
        if (info.HasUpdate)
        {
            b.UpdateSlot = _update.Count;
            _update.Add(b);
        }
        if (info.HasLateUpdate)
        {
            b.LateSlot = _late.Count;
            _late.Add(b);
        }
        if (info.HasFixedUpdate)
        {
            b.FixedSlot = _fixed.Count;
            _fixed.Add(b);
        }
        _appEventTargets.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        // Entries are blanked rather than removed, because shifting the list would invalidate
        // other behaviours' slots and make a running phase loop skip one.
        if (b.StartSlot >= 0) { _start[b.StartSlot] = null; b.StartSlot = -1; _holes++; }
        if (b.UpdateSlot >= 0) { _update[b.UpdateSlot] = null; b.UpdateSlot = -1; _holes++; }
        if (b.LateSlot >= 0) { _late[b.LateSlot] = null; b.LateSlot = -1; _holes++; }
        if (b.FixedSlot >= 0) { _fixed[b.FixedSlot] = null; b.FixedSlot = -1; _holes++; }
        _appEventTargets.Remove(b);
    }

    /// <summary>
    /// Must not run inside a phase loop, whose index and count would no longer match the list.
    /// </summary>
    private void Compact()
    {
        // Waits while gaps are few. With 10 update entries the limit is 26, so 6 holes (24) wait
        // and 7 (28) compact; from 64 holes on it runs whatever the list size.
        if (_holes < 64 && _holes * 4 < _update.Count + 16)
        {
            return;
        }
        CompactList(_update, static (b, i) => b.UpdateSlot = i);
        CompactList(_late, static (b, i) => b.LateSlot = i);
        CompactList(_fixed, static (b, i) => b.FixedSlot = i);
        CompactList(_start, static (b, i) => b.StartSlot = i);
        _holes = 0;
    }

    private static void CompactList(List<Behaviour?> list, Action<Behaviour, int> setSlot)
    {
        // Order is preserved, so callback order is too: [A, null, B] becomes [A, B], and B's slot
        // goes from 2 to 1.
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            Behaviour? b = list[r];
            if (b is not null)
            {
                list[w] = b;
                setSlot(b, w);
                w++;
            }
        }
        list.RemoveRange(w, list.Count - w);
    }

    internal static void Invoke(Behaviour b, Action<Behaviour> call, string what)
    {
        // A throwing callback is logged and swallowed so that the caller's remaining steps, such
        // as setting IsDestroyed after a destroy callback, still happen.
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.Name}'");
        }
    }

    // ---- frame phases ----------------------------------------------------------------------

    internal void RunFixedUpdate()
    {
        // The count is taken up front, so behaviours registered by a callback wait for the next
        // pass, while those unregistered meanwhile turn null and are skipped.
        int n = _fixed.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = _fixed[i];
            if (b is not null && b.Started)
            {
                try { b.CallFixedUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.physics step on '{b.Name}'"); }
            }
        }
    }

    internal void RunStart()
    {
        // Behaviours created by a start callback start in the same pass.
        for (int i = 0; i < _start.Count; i++)
        {
            Behaviour? b = _start[i];
            if (b is null)
            {
                continue;
            }
            // Cleared before the callback, so a behaviour that disables itself in its start does
            // not count the same hole twice.
            _start[i] = null;
            b.StartSlot = -1;
            _holes++;
            if (b.Started || b.IsDestroyed)
            {
                continue;
            }
            // Set even without a start callback, since the other phases pass over behaviours that
            // have not started.
            b.Started = true;
            if (b.TypeInfo.HasStart)
            {
                try { b.CallStart(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.start on '{b.Name}'"); }
            }
        }
    }

    internal void RunUpdate()
    {
        int n = _update.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = _update[i];
            if (b is not null && b.Started)
            {
                try { b.CallUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.update on '{b.Name}'"); }
            }
        }
    }

    internal void RunLateUpdate()
    {
        int n = _late.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour? b = _late[i];
            if (b is not null && b.Started)
            {
                try { b.CallLateUpdate(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.after update on '{b.Name}'"); }
            }
        }
    }

    internal void BroadcastPause(bool paused)
    {
        // Walks a copy because callbacks may enable or disable behaviours. One disabled partway
        // still gets the call; one destroyed does not.
        Behaviour[] targets = _appEventTargets.ToArray();
        foreach (Behaviour b in targets)
        {
            if (!b.IsDestroyed) { Invoke(b, x => x.CallAppPause(paused), "pause"); }
        }
    }

    internal void BroadcastFocus(bool focused)
    {
        Behaviour[] targets = _appEventTargets.ToArray();
        foreach (Behaviour b in targets)
        {
            if (!b.IsDestroyed) { Invoke(b, x => x.CallAppFocus(focused), "focus"); }
        }
    }

    internal void BroadcastQuit()
    {
        Behaviour[] targets = _appEventTargets.ToArray();
        foreach (Behaviour b in targets)
        {
            if (!b.IsDestroyed) { Invoke(b, static x => x.CallAppQuit(), "quit"); }
        }
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj.DestroyRequested || obj.IsDestroyed)
        {
            return;
        }
        obj.DestroyRequested = true;
        _pendingDestroy.Add(obj);
    }

    internal bool HasPendingDestroy => _pendingDestroy.Count > 0;

    /// <summary>Runs the destructions requested this frame: disabled, then destroyed callbacks.</summary>
    internal void FlushDestroyed()
    {
        // Destroy callbacks may request more destructions; those run in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++)
        {
            EngineObject o = _pendingDestroy[i];
            // An earlier entry may have taken this one along, as when a parent and its child were
            // both queued.
            if (o.IsDestroyed)
            {
                continue;
            }
            switch (o)
            {
                case SceneObject so:
                    DestroyNow(so);
                    break;
                case Component c:
                    DestroyComponentNow(c);
                    break;
            }
        }
        _pendingDestroy.Clear();
        Compact();
    }

    internal void DestroyNow(SceneObject so)
    {
        if (so.IsDestroyed)
        {
            return;
        }
        // Children first, deepest last in the hierarchy order of their callbacks.
        Transform[] children = so.Transform.ChildList.ToArray();
        // The copy is needed because each child detaches itself from the list. With A holding B
        // and B holding C, callbacks run on C, then B, then A.
        foreach (Transform c in children)
        {
            DestroyNow(c.SceneObject);
        }
        IReadOnlyList<Component> comps = so.Components;
        // Behaviours go in reverse order of addition. Other components are marked only after this
        // loop, so the transform still counts as live during the callbacks.
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed)
            {
                TearDown(b);
            }
        }
        foreach (Component c in comps)
        {
            c.IsDestroyed = true;
        }
        so.Transform.DetachFromParentForDestroy();
        _roots.Remove(so);
        _kept.Remove(so);
        so.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c is Behaviour b)
        {
            TearDown(b);
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentEntry(c);
    }

    private void TearDown(Behaviour b)
    {
        // Only an enabled behaviour gets the disable callback, and only a created one gets the
        // destroy callback.
        if (_enabledSet.Remove(b))
        {
            Unregister(b);
            Routines.StopAll(b);
            Invoke(b, static x => x.CallDisable(), "disable");
        }
        // Repeated for behaviours that skipped the block above and for any routine begun by the
        // disable callback.
        Routines.StopAll(b);
        if (b.Created)
        {
            Invoke(b, static x => x.CallDestroy(), "destroy");
        }
        b.IsDestroyed = true;
        _all.Remove(b);
    }

    /// <summary>Destroys at once every root object of the old scenes that is not kept.</summary>
    internal void UnloadSceneObjects()
    {
        // Copied because DestroyNow removes entries from _roots. Objects also waiting in
        // _pendingDestroy may go here, and FlushDestroyed then skips them.
        SceneObject[] roots = _roots.ToArray();
        foreach (SceneObject r in roots)
        {
            if (!_kept.Contains(r))
            {
                DestroyNow(r);
            }
        }
        Compact();
    }

    /// <summary>Destroys everything, kept objects included (shutdown).</summary>
    internal void DestroyAll()
    {
        // Reaches kept objects too, because KeepAcrossScenes leaves them in _roots.
        foreach (SceneObject r in _roots.ToArray())
        {
            DestroyNow(r);
        }
        _kept.Clear();
    }
}
