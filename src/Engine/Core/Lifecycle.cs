/*
 * Moves components through creation, enabling, starting, per-frame calls and destruction, with
 * each hook behind a catch that logs and goes on. Adding, enabling or activating a component leads
 * to Create and then Enable, which files it in the call lists its type needs and queues its start;
 * RunStarts must set Started before any pass will call it. During a build, creation waits in a
 * list that the outermost EndBuild works through. Destruction disables first, then runs the
 * destroyed hooks, then detaches. State flags are set before the matching hook runs, because hooks
 * may call back into this class.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarnfell.Engine;

/// <summary>
/// Carries out the component lifecycle (see <see cref="Component"/> for the order) and keeps the lists of
/// components that take per-frame calls. Only components whose type overrides a per-frame hook are visited.
/// Lists are never changed while a pass runs over them: removals leave a hole that is compacted after the pass,
/// additions wait in a pending list.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Shared by all runtimes: whether a type overrides a hook cannot change, so reflection is
    /// needed only when a type is first met.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, HookSet> HookCache = new();

    /// <summary>
    /// Each list keeps its index in a different field of the component, so one component can sit in
    /// all three and be removed from each without a search.
    /// </summary>
    private readonly CallList _frame = new(c => ref c.FrameSlot);
    private readonly CallList _late = new(c => ref c.LateSlot);
    private readonly CallList _physics = new(c => ref c.PhysicsSlot);
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    /// <summary>
    /// May hold a component twice, or one that has since been created or destroyed; EndBuild skips
    /// those.
    /// </summary>
    private readonly List<Component> _deferredCreation = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();
    private int _buildDepth;

    public int FrameListCount => _frame.Count;

    // ---- building -----------------------------------------------------------------------------

    /// <summary>While a build runs, new components wait for their creation call until the outermost build ends.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (_buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        // The depth is already 0 while the list is worked through. A build nested in an OnCreated
        // therefore works through this same list from the start and clears it; the Created check
        // passes over those already done, and the outer loop then ends because the list is empty.
        if (--_buildDepth > 0) return;
        // Components created by these calls (inside OnCreated) are appended and handled in the same loop.
        for (var i = 0; i < _deferredCreation.Count; i++)
        {
            var c = _deferredCreation[i];
            // A component on an inactive object is dropped here without loss: activating the
            // object later creates it through ChangeActivation.
            if (c.IsDestroyed || c.Created || !c.SceneObject.ActiveInHierarchy) continue;
            Create(c);
            // Everything is tested again because OnCreated may have disabled, deactivated or
            // destroyed the component.
            if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed) Enable(c);
        }
        _deferredCreation.Clear();
    }

    public bool IsBuilding => _buildDepth > 0;

    // ---- activation ---------------------------------------------------------------------------

    public void ComponentAdded(Component c)
    {
        // Nothing is recorded for an inactive object; its components are found by walking the
        // hierarchy when it is activated.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (_buildDepth > 0) { _deferredCreation.Add(c); return; }
        Create(c);
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed) Enable(c);
    }

    public void TryEnable(Component c)
    {
        // EnabledCalled tells whether the component has been through Enable, as opposed to its own
        // Enabled switch, so a component already running is not enabled twice.
        if (!c.SceneObject.ActiveInHierarchy || c.EnabledCalled) return;
        if (!c.Created)
        {
            if (_buildDepth > 0) { _deferredCreation.Add(c); return; }
            Create(c);
        }
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    public void TryDisable(Component c)
    {
        // A component that never got as far as Enable, such as one on an inactive object, gets no
        // OnDisabled.
        if (c.EnabledCalled) Disable(c);
    }

    /// <summary>The object's active-in-hierarchy state flipped; apply it to it and every descendant whose own flag is on.</summary>
    public void HierarchyActivationChanged(SceneObject root, bool active)
    {
        // Lists are reused (a hook may activate other objects, so one per nesting level): pooled objects switch on and off allocation-free.
        var components = _activationLists.Count > 0 ? _activationLists.Pop() : new List<Component>();
        // The finally returns the list to the stack even when the walk throws. A nested activation
        // pops another list or makes a new one, so it cannot clear the one in use here.
        try { ChangeActivation(root, active, components); }
        finally
        {
            components.Clear();
            _activationLists.Push(components);
        }
    }

    private readonly Stack<List<Component>> _activationLists = new();

    private void ChangeActivation(SceneObject root, bool active, List<Component> components)
    {
        // The components are gathered before any hook runs, so hooks may change the hierarchy; the
        // checks in the loops below catch what has changed since.
        CollectActivation(root, components);
        if (active)
        {
            if (_buildDepth > 0)
            {
                // Only uncreated components wait for the build to end; those created earlier are
                // enabled at once by the loop below.
                foreach (var c in components) if (!c.Created) _deferredCreation.Add(c);
            }
            foreach (var c in components)
            {
                if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
                if (!c.Created)
                {
                    if (_buildDepth > 0) continue;
                    Create(c);
                }
                if (c.Enabled && !c.EnabledCalled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
            }
        }
        else
        {
            foreach (var c in components)
                if (c.EnabledCalled) Disable(c);
            StopRoutinesUnder(root);
        }
    }

    /// <summary>
    /// Takes the object itself whatever its own flag, then goes down only through children whose
    /// flag is on. A child switched off by itself stays inactive either way, so nothing under it
    /// changes state. Parents come before their children.
    /// </summary>
    private static void CollectActivation(SceneObject obj, List<Component> into)
    {
        into.AddRange(obj.ComponentList);
        // Indexed: a foreach over the read-only children list would box its enumerator for every object visited.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].Owner.ActiveSelf) CollectActivation(children[i].Owner, into);
    }

    /// <summary>
    /// Unlike CollectActivation, this visits every descendant, whatever its own flag.
    /// </summary>
    private static void StopRoutinesUnder(SceneObject obj)
    {
        foreach (var c in obj.ComponentList) Runtime.Current.Routines.StopAll(c);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) StopRoutinesUnder(children[i].Owner);
    }

    private void Create(Component c)
    {
        // Set before the hook, so a re-entrant call does not create the component again, and one
        // whose OnCreated throws still counts as created.
        c.Created = true;
        try { c.OnCreated(); }
        catch (Exception e) { Log.Exception(e, c, "OnCreated"); }
    }

    private void Enable(Component c)
    {
        // The flag, the lists and the start queue are all settled before OnEnabled, so if that
        // hook disables the component, Disable finds it in the lists and takes it out again.
        c.EnabledCalled = true;
        var hooks = HooksOf(c.GetType());
        if (hooks.Frame) _frame.Add(c);
        if (hooks.Late) _late.Add(c);
        if (hooks.Physics) _physics.Add(c);
        // StartQueued keeps a component that is switched off and on before its start from being
        // queued twice; it keeps its first place.
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        try { c.OnEnabled(); }
        catch (Exception e) { Log.Exception(e, c, "OnEnabled"); }
    }

    private void Disable(Component c)
    {
        // The component leaves the lists before its hook runs, so it gets no further calls even if
        // OnDisabled throws. A waiting entry in the start queue is left for RunStarts to pass
        // over.
        c.EnabledCalled = false;
        _frame.Remove(c);
        _late.Remove(c);
        _physics.Remove(c);
        try { c.OnDisabled(); }
        catch (Exception e) { Log.Exception(e, c, "OnDisabled"); }
    }

    // ---- per-frame passes ---------------------------------------------------------------------

    /// <summary>Starts every queued component that is still enabled; those made by these starts wait for the next pass.</summary>
    public void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Copied to a batch because an OnStarted may enable other components, which adds to the
        // queue while this loop runs.
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startBatch)
        {
            // Cleared before any of the checks, so a component passed over here can be queued
            // again.
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.EnabledCalled)
            {
                continue; // disabled before its start: it is queued again when next enabled
            }
            if (c.IsDestroyPending || c.SceneObject.IsDestroyPending) continue;
            c.Started = true;
            try { c.OnStarted(); }
            catch (Exception e) { Log.Exception(e, c, "OnStarted"); }
        }
        _startBatch.Clear();
    }

    public void RunPhysicsStep()
    {
        _physics.BeginPass();
        // The array can be held for the whole pass: additions wait in the pending list, so it is
        // not resized, and a removal writes null into this same array.
        var items = _physics.Items;
        for (var i = 0; i < _physics.PassCount; i++)
        {
            var c = items[i];
            // Null marks a component removed during the pass; one that is enabled but not yet
            // started is already in the list and is passed over.
            if (c is null || !c.Started || c.IsDestroyPending) continue;
            try { c.OnPhysicsStep(); }
            catch (Exception e) { Log.Exception(e, c, "OnPhysicsStep"); }
        }
        _physics.EndPass();
    }

    /// <summary>
    /// A component disabled by an earlier one in the same pass loses its call for this frame; one
    /// enabled during the pass joins the list only at its end, even if it was started long ago.
    /// </summary>
    public void RunFrame()
    {
        _frame.BeginPass();
        var items = _frame.Items;
        for (var i = 0; i < _frame.PassCount; i++)
        {
            var c = items[i];
            if (c is null || !c.Started || c.IsDestroyPending) continue;
            try { c.OnFrame(); }
            catch (Exception e) { Log.Exception(e, c, "OnFrame"); }
        }
        _frame.EndPass();
    }

    public void RunLateFrame()
    {
        _late.BeginPass();
        var items = _late.Items;
        for (var i = 0; i < _late.PassCount; i++)
        {
            var c = items[i];
            if (c is null || !c.Started || c.IsDestroyPending) continue;
            try { c.OnLateFrame(); }
            catch (Exception e) { Log.Exception(e, c, "OnLateFrame"); }
        }
        _late.EndPass();
    }

    // ---- live components by type -------------------------------------------------------------
    // A search for a type that no attached component has (a screen of another scene, say) ends without walking
    // the scenes: each concrete type keeps a count, and each searched type the counts of the types it covers.

    private sealed class LiveCount
    {
        public int Value;
    }

    private sealed class CoveredCounts
    {
        public LiveCount[] Counts = Array.Empty<LiveCount>();
        /// <summary>
        /// Starts at −1, which no number of types can equal, so the first search builds the array.
        /// </summary>
        public int TypesSeen = -1;
    }

    /// <summary>
    /// Entries stay when their count falls to 0, so the number of entries grows only when a new
    /// concrete type appears. MayHaveComponent relies on this to tell whether its arrays are out of
    /// date.
    /// </summary>
    private readonly Dictionary<Type, LiveCount> _liveByType = new();
    private readonly Dictionary<Type, CoveredCounts> _covered = new();

    internal void CountAttached(Component c)
    {
        // CountedIn makes a second attach, like a second detach, change nothing.
        if (c.CountedIn is not null) return;
        var type = c.GetType();
        if (!_liveByType.TryGetValue(type, out var count)) _liveByType.Add(type, count = new LiveCount());
        count.Value++;
        c.CountedIn = this;
    }

    /// <summary>
    /// Static because the count must fall in the lifecycle that raised it, which the component
    /// remembers, and not in whichever is current.
    /// </summary>
    internal static void CountDetached(Component c)
    {
        if (c.CountedIn is not { } counter) return;
        c.CountedIn = null;
        if (counter._liveByType.TryGetValue(c.GetType(), out var count)) count.Value--;
    }

    /// <summary>False only when no attached component is a <paramref name="type"/>; true says a search may find one.</summary>
    public bool MayHaveComponent(Type type)
    {
        if (!_covered.TryGetValue(type, out var covered)) _covered.Add(type, covered = new CoveredCounts());
        // With three concrete types known and two of them covered by the searched type, the array
        // holds two counts and TypesSeen is 3. Attaching a fourth type makes the numbers differ
        // and forces a rebuild; attaching or detaching known types only changes the shared values.
        if (covered.TypesSeen != _liveByType.Count)
        {
            var counts = new List<LiveCount>();
            foreach (var (concrete, count) in _liveByType)
                if (type.IsAssignableFrom(concrete)) counts.Add(count);
            covered.Counts = counts.ToArray();
            covered.TypesSeen = _liveByType.Count;
        }
        foreach (var count in covered.Counts)
            if (count.Value > 0) return true;
        return false;
    }

    // ---- destruction --------------------------------------------------------------------------

    public void QueueDestroy(EngineObject obj)
    {
        // A second request for the same object is ignored, so it enters the queue once.
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    public void RunDeferredDestroys()
    {
        // Destroyed hooks may queue more objects; the loop goes on until none are left, so these
        // go in the same call. An object already destroyed by an earlier one in the batch is
        // passed over by DestroyNow.
        while (_destroyQueue.Count > 0)
        {
            _destroyBatch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var obj in _destroyBatch) DestroyNow(obj);
            _destroyBatch.Clear();
        }
    }

    /// <summary>
    /// Destroys at once: disabled hooks over the whole hierarchy, then destroyed hooks, then the object leaves its scene.
    /// Safe to call from inside the object's own hooks.
    /// </summary>
    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case Component c:
                DestroyComponent(c);
                break;
            case SceneObject o:
                DestroyObject(o);
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyPending = true;
        if (c.EnabledCalled) Disable(c);
        // Stopped after OnDisabled, so that routines and delayed calls started by that hook end
        // too.
        Runtime.Current.Routines.StopAll(c);
        Runtime.Current.DelayedCalls.CancelAll(c);
        // Set before OnDestroyed, so a delayed call scheduled from that hook is refused.
        c.IsDestroyed = true;
        if (c.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { Log.Exception(e, c, "OnDestroyed"); }
        }
        // Detached last, so both hooks can still reach the scene object.
        c.SceneObject.DetachComponent(c);
    }

    private void DestroyObject(SceneObject root)
    {
        if (root.IsDestroyed) return;
        var objects = new List<SceneObject>();
        CollectHierarchy(root, objects);
        // The whole hierarchy is marked before the first hook, so a hook can see that its
        // neighbours are going as well, and queueing one of them has no effect.
        foreach (var o in objects) o.IsDestroyPending = true;

        // All disabled hooks come before the first destroyed hook, so OnDisabled can still use
        // components elsewhere in the hierarchy. The lists are copied because hooks may add or
        // remove components.
        foreach (var o in objects)
            foreach (var c in o.ComponentList.ToArray())
                if (c.EnabledCalled) Disable(c);

        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                // An earlier hook may have destroyed this one already.
                if (c.IsDestroyed) continue;
                Runtime.Current.Routines.StopAll(c);
                Runtime.Current.DelayedCalls.CancelAll(c);
                c.IsDestroyPending = true;
                c.IsDestroyed = true;
                if (c.Created)
                {
                    try { c.OnDestroyed(); }
                    catch (Exception e) { Log.Exception(e, c, "OnDestroyed"); }
                }
            }
        }

        if (root.Transform.Parent is not null && !root.Transform.Parent.Owner.IsDestroyed)
            root.Transform.SetParent(null, true);
        root.Scene.RemoveRoot(root);
        foreach (var o in objects)
        {
            // Objects are marked destroyed only after all hooks have run, so in OnDestroyed the
            // scene object still reads as existing although its component does not. The counts
            // must fall before the list is cleared, as the list is what names the components.
            o.IsDestroyed = true;
            foreach (var c in o.ComponentList) CountDetached(c);
            o.ComponentList.Clear();
        }
        SceneObject.ActivationChanged();
    }

    /// <summary>
    /// Parents come before their children, and inactive objects are included.
    /// </summary>
    private static void CollectHierarchy(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.Children) CollectHierarchy(child.Owner, into);
    }

    // ---- application events -------------------------------------------------------------------

    public void Broadcast(Action<Component> call, string hook)
    {
        // Targets are gathered first, so a hook may change scenes or objects while the calls go
        // out.
        var targets = new List<Component>();
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.Roots)
                CollectActive(root, targets);
        foreach (var c in targets)
        {
            if (c.IsDestroyed) continue;
            try { call(c); }
            catch (Exception e) { Log.Exception(e, c, hook); }
        }
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        // An inactive object ends the walk for its whole subtree.
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.ComponentList) if (c.IsActiveAndEnabled) into.Add(c);
        foreach (var child in obj.Transform.Children) CollectActive(child.Owner, into);
    }

    // ---- hook detection -----------------------------------------------------------------------

    private readonly record struct HookSet(bool Frame, bool Late, bool Physics);

    private static HookSet HooksOf(Type type) => HookCache.GetOrAdd(type, static t => new HookSet(
        Overrides(t, nameof(Component.OnFrame)),
        Overrides(t, nameof(Component.OnLateFrame)),
        Overrides(t, nameof(Component.OnPhysicsStep))));

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be the one in Component, which rules out a method that merely
        // hides the hook with new: the virtual call would not reach it. The declaring type must
        // then be another class, so an override inherited from a class in between counts too.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    /// <summary>An ordered list with stable slots: removal leaves a hole until the pass ends.</summary>
    private sealed class CallList
    {
        /// <summary>
        /// Returns a reference, so the list can write the slot field of the component directly.
        /// </summary>
        public delegate ref int SlotOf(Component c);

        private readonly SlotOf _slot;
        private readonly List<Component> _pending = new();
        private Component?[] _items = new Component?[64];
        /// <summary>
        /// Counts used places, holes included; Count takes the holes off and adds the pending ones.
        /// </summary>
        private int _count;
        private int _holes;
        private bool _inPass;

        public CallList(SlotOf slot) => _slot = slot;

        public Component?[] Items => _items;
        public int PassCount { get; private set; }
        public int Count => _count - _holes + _pending.Count;

        public void Add(Component c)
        {
            // A slot of 0 or more is an index into the array, −1 means not in the list, and −2
            // means waiting in the pending list.
            if (_inPass) { _pending.Add(c); _slot(c) = -2; return; }
            Append(c);
        }

        public void Remove(Component c)
        {
            ref var slot = ref _slot(c);
            if (slot == -2) { _pending.Remove(c); slot = -1; return; }
            if (slot < 0) return;
            // Outside a pass the hole stays as well, until the next BeginPass closes it.
            _items[slot] = null;
            _holes++;
            slot = -1;
        }

        public void BeginPass()
        {
            if (_holes > 0) Compact();
            _inPass = true;
            // Fixed for the pass, and taken after compaction, so it covers just the components
            // present at the start.
            PassCount = _count;
        }

        public void EndPass()
        {
            _inPass = false;
            // Holes are closed before the pending components are appended, so these follow the
            // ones that stayed, in the order they were added.
            if (_holes > 0) Compact();
            if (_pending.Count > 0)
            {
                foreach (var c in _pending) Append(c);
                _pending.Clear();
            }
        }

        private void Append(Component c)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _slot(c) = _count;
            _items[_count++] = c;
        }

        private void Compact()
        {
            // Moves the remaining components down in order and updates their slots. From A, hole,
            // C with a count of 3, C moves to place 1 and its slot becomes 1, place 2 is set to
            // null and the count becomes 2. Clearing the tail keeps the array from holding on to
            // components that have left.
            var write = 0;
            for (var read = 0; read < _count; read++)
            {
                var c = _items[read];
                if (c is null) continue;
                _slot(c) = write;
                _items[write++] = c;
            }
            for (var i = write; i < _count; i++) _items[i] = null;
            _count = write;
            _holes = 0;
        }
    }
}
