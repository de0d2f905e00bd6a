using System.Numerics;

namespace Quarnfell.Engine;

public enum SimulationMode
{
    /// <summary>The runtime steps the world at every fixed step.</summary>
    FixedStep,
    /// <summary>Only <see cref="PhysicsWorld.Step"/> steps the world (a server or a test drives it).</summary>
    Script,
}

/// <summary>What a cast or ray met.</summary>
public struct PhysicsHit
{
    public Collider? Collider;
    /// <summary>Where the shape was met (a ray's entry point; for a start inside, the origin).</summary>
    public Vector2 Point;
    /// <summary>The surface normal there, pointing back at the caster (against the direction for a start inside).</summary>
    public Vector2 Normal;
    /// <summary>Distance along the cast; 0 for a start inside.</summary>
    public float Distance;

    public readonly bool Hit => Collider is not null;

    public readonly Transform? Transform => Collider?.Transform;

    public static implicit operator bool(PhysicsHit hit) => hit.Collider is not null;
}

/// <summary>
/// The 2D physics world of a runtime: its colliders and bodies, the collision matrix, the step and the queries.
/// Reach it as <see cref="Current"/>; it registers itself as the runtime's physics hook.
///
/// One step, in this order:
///  1. bodies whose object was moved by script since the last step are teleported there;
///     pending <see cref="RigidBody.MovePosition"/> targets become one step's velocity;
///  2. solid colliders refresh their shapes on their bodies (a collider follows its object);
///  3. the world steps (no gravity; solids stop dynamic bodies);
///  4. bodies write their position and rotation back to their objects, keeping z; move velocities are undone;
///  5. trigger calls: exits queued by colliders that were disabled or destroyed, then, from our own overlap pass,
///     enter (a pair new since the last step), stay (a pair that goes on) and exit (a pair that ended).
/// The overlap pass tests every trigger against every collider whose layer meets its own, whatever the body
/// types, in registration order, so the same inputs give the same calls.
/// </summary>
public sealed class PhysicsWorld : IPhysicsStepper
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    // Triggers need a real overlap, not a touch: a door trigger flush with the wall beside it reports nothing.
    private const float TriggerTolerance = -1e-5f;
    // A fast trigger stops this far inside what it meets, so the overlap pass sees the meeting; a solid stops this short of it.
    private const float SweepSkin = 0.05f;
    private const float SweepSlop = 0.005f;

    /// <summary>The most a dynamic body travels in one step by its velocity (the solver's limit, in units).</summary>
    public const float MaxSolverStep = 2f;
    private const float QueryTolerance = 1e-5f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly object _staticBody;
    private readonly List<Component> _deliveryScratch = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<TriggerEvent> _queuedExits = new();
    private List<Pair> _pairs = new();
    private List<Pair> _nextPairs = new();
    private HashSet<long> _pairKeys = new();
    private HashSet<long> _nextPairKeys = new();
    private readonly List<PhysicsHit> _hitScratch = new();
    private readonly Collider?[] _firstSlot = new Collider?[1];
    private int _nextSequence;
    private bool _bodiesChanged;
    private int _matrixVersion;

    public PhysicsWorld(Runtime runtime, CollisionMatrix? matrix = null)
    {
        _runtime = runtime;
        Adapter = new AetherWorld();
        _staticBody = Adapter.CreateBody(BodyKind.Static, Vector2.Zero, 0f);
        Matrix = matrix ?? CollisionMatrix.Load(Path.Combine(runtime.App.ContentRoot, CollisionMatrix.ContentPath));
        runtime.Physics = this;
        runtime.Services.Set(this);
    }

    /// <summary>The world of the current runtime, made on first use (with the authored collision matrix).</summary>
    public static PhysicsWorld Current => Runtime.Current.Services.GetOrAdd(static () => new PhysicsWorld(Runtime.Current));

    public CollisionMatrix Matrix { get; }

    public SimulationMode Mode { get; set; } = SimulationMode.FixedStep;

    /// <summary>Whether queries report triggers; each query can override it.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Steps taken so far.</summary>
    public int StepCount { get; private set; }

    public int ColliderCount => _colliders.Count;

    internal AetherWorld Adapter { get; }

    void IPhysicsStepper.Step(float fixedDelta)
    {
        if (Mode == SimulationMode.FixedStep) Step(fixedDelta);
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Collider collider)
    {
        if (collider.World == this && collider.Slot >= 0) return;
        collider.World = this;
        if (collider.Sequence == 0) collider.Sequence = ++_nextSequence;
        collider.Slot = _colliders.Count;
        _colliders.Add(collider);
        collider.Body = FindBody(collider);
    }

    internal void Unregister(Collider collider)
    {
        if (collider.Slot < 0) return;
        _colliders.RemoveAt(collider.Slot);
        for (var i = collider.Slot; i < _colliders.Count; i++) _colliders[i].Slot = i;
        collider.Slot = -1;
        ParkOrRemoveFixture(collider);
        // Whatever it overlapped hears it leave at the next step's trigger calls.
        var kept = 0;
        for (var i = 0; i < _pairs.Count; i++)
        {
            var pair = _pairs[i];
            if (pair.A != collider && pair.B != collider)
            {
                _pairs[kept++] = pair;
                continue;
            }
            _pairKeys.Remove(pair.Key);
            _queuedExits.Add(new TriggerEvent(TriggerKind.Exit, pair.A, pair.B));
        }
        _pairs.RemoveRange(kept, _pairs.Count - kept);
    }

    internal void Register(RigidBody body)
    {
        if (body.Handle is not null) return;
        if (body.World != this) body.KeptHandle = null;
        body.World = this;
        var t = body.Transform;
        var p = t.Position;
        if (body.KeptHandle is { } kept)
        {
            // A body enabled again takes back its library body and the fixtures still on it.
            body.Handle = kept;
            body.KeptHandle = null;
            Adapter.SetKind(kept, body.Kind);
            Adapter.SetTransform(kept, new Vector2(p.X, p.Y), AngleOf(t));
            Adapter.SetEnabled(kept, true);
        }
        else
        {
            body.Handle = Adapter.CreateBody(body.Kind, new Vector2(p.X, p.Y), AngleOf(t));
        }
        Adapter.SetDamping(body.Handle, body.LinearDamping, body.AngularDamping);
        Adapter.SetFixedRotation(body.Handle, body.FreezeRotation);
        Adapter.SetVelocity(body.Handle, body.StoredVelocity);
        Adapter.SetAngularVelocity(body.Handle, body.StoredAngularVelocity * (MathF.PI / 180f));
        body.MassDirty = true;
        body.SyncedTransformVersion = t.Version;
        _bodies.Add(body);
        _bodiesChanged = true;
    }

    /// <summary>
    /// A disabled or deactivated body stays in the library, disabled with its fixtures (it meets nothing), so that
    /// enabling it again (a pooled projectile relaunched) allocates nothing; a destroyed one is removed.
    /// </summary>
    internal void Unregister(RigidBody body)
    {
        if (body.Handle is not { } handle) return;
        body.Handle = null;
        body.HasMoveTarget = false;
        _bodies.Remove(body);
        _bodiesChanged = true;
        if (IsDestroying(body)) RemoveBody(handle);
        else
        {
            Adapter.SetEnabled(handle, false);
            body.KeptHandle = handle;
        }
    }

    /// <summary>A destroyed body that was kept disabled leaves the library.</summary>
    internal void Forget(RigidBody body)
    {
        Unregister(body);
        if (body.KeptHandle is not { } kept) return;
        body.KeptHandle = null;
        RemoveBody(kept);
    }

    /// <summary>A destroyed collider's fixture (kept on a disabled body) and its own static body leave the library.</summary>
    internal void Forget(Collider collider)
    {
        Unregister(collider);
        RemoveFixture(collider);
        ReleaseOwnBody(collider);
    }

    private void RemoveBody(object handle)
    {
        Adapter.RemoveBody(handle);
        // The fixtures went with the body.
        foreach (var c in _colliders)
            if (ReferenceEquals(c.FixtureKey.Body, handle)) c.Fixture = null;
    }

    private static bool IsDestroying(Component c) => c.IsDestroyPending || c.SceneObject.IsDestroyPending;

    internal void ResolveBodiesIfNeeded()
    {
        if (!_bodiesChanged) return;
        _bodiesChanged = false;
        foreach (var c in _colliders) c.Body = FindBody(c);
    }

    private static RigidBody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { Handle: not null } body) return body;
        }
        return null;
    }

    internal void SetKind(RigidBody body)
    {
        Adapter.SetKind(body.Handle!, body.Kind);
        body.MassDirty = true;
    }

    internal void Teleport(RigidBody body)
    {
        var t = body.Transform;
        var p = t.Position;
        Adapter.SetTransform(body.Handle!, new Vector2(p.X, p.Y), AngleOf(t));
        body.SyncedTransformVersion = t.Version;
    }

    // ---- stepping ---------------------------------------------------------------------------

    /// <summary>Steps the world by <paramref name="delta"/> seconds: bodies, write-back, then trigger calls.</summary>
    public void Step(float delta)
    {
        if (delta <= 0f) return;
        StepCount++;
        ResolveBodiesIfNeeded();
        PrepareBodies(delta);
        SyncFixtures();
        Adapter.Step(delta);
        WriteBack();
        RunTriggerPass();
    }

    private void PrepareBodies(float delta)
    {
        foreach (var body in _bodies)
        {
            if (body.Transform.Version != body.SyncedTransformVersion) Teleport(body);
            var handle = body.Handle!;
            if (body.HasMoveTarget)
            {
                body.VelocityBeforeMove = Adapter.GetVelocity(handle);
                Adapter.SetVelocity(handle, (body.MoveTarget - Adapter.GetPosition(handle)) / delta);
            }
            if (body.Kind == BodyKind.Static) continue;
            if (body.ContinuousCollision || (body.HasMoveTarget && body.Kind == BodyKind.Dynamic)) Sweep(body, delta);
        }
    }

    /// <summary>
    /// Sweeps the step's motion of a fast body (or a dynamic body's move) against the solids its colliders meet. A hit
    /// shortens the motion to the first solid; a dynamic body whose motion is beyond the solver's step is placed at
    /// once. Solids it already overlaps do not stop it, so it can leave them (or pass through what only triggers it).
    /// </summary>
    private void Sweep(RigidBody body, float delta)
    {
        var handle = body.Handle!;
        var start = Adapter.GetPosition(handle);
        var velocity = Adapter.GetVelocity(handle);
        var motion = velocity * delta;
        var length = motion.Length();
        if (length < 1e-5f) return;
        var dir = motion / length;
        var best = length;
        var hit = false;
        var solidHit = false;
        var normal = Vector2.Zero;
        var count = _colliders.Count;
        for (var i = 0; i < count; i++)
        {
            var own = _colliders[i];
            if (own.Body != body || !IsLive(own) || !own.IsActiveAndEnabled) continue;
            ref readonly var g = ref own.Geometry;
            var half = (g.Max - g.Min) / 2f;
            var centre = (g.Min + g.Max) / 2f;
            var layer = own.SceneObject.Layer;
            var mask = own.IsSolid ? Matrix.PushMaskOf(layer) : Matrix.MaskOf(layer);
            var sweepMin = Vector2.Min(centre, centre + motion) - half;
            var sweepMax = Vector2.Max(centre, centre + motion) + half;
            for (var j = 0; j < count; j++)
            {
                var other = _colliders[j];
                if (!other.IsSolid || !IsLive(other) || SameOwner(own, other)) continue;
                if ((mask & (1 << other.SceneObject.Layer)) == 0) continue;
                ref readonly var og = ref other.Geometry;
                if (!og.BoundsOverlap(sweepMin, sweepMax)) continue;
                if (ShapeGeometry.Overlap(og, ShapeGeometry.Box(centre, half, 0f), 0f)) continue;
                if (!og.BoxCast(centre, half, dir, best, out var d, out _, out var n)) continue;
                if (d >= best && hit) continue;
                best = d;
                hit = true;
                solidHit = own.IsSolid;
                normal = n;
            }
        }
        var reach = !hit ? length : solidHit ? MathF.Max(0f, best - SweepSlop) : MathF.Min(length, best + SweepSkin);
        var end = start + dir * reach;
        var dynamic = body.Kind == BodyKind.Dynamic;
        if (!hit && !(dynamic && length > MaxSolverStep)) return;
        if (!body.HasMoveTarget)
        {
            body.HasMoveTarget = true;
            body.VelocityBeforeMove = velocity;
        }
        body.MoveTarget = end;
        if (hit && solidHit)
        {
            // The speed into the surface is lost, as in a contact without bounce.
            var into = Vector2.Dot(body.VelocityBeforeMove, normal);
            if (into < 0f) body.VelocityBeforeMove -= normal * into;
        }
        if (dynamic && reach > MaxSolverStep)
        {
            // Beyond what the solver moves in a step: placed at once along the swept path.
            Adapter.SetTransform(handle, end, Adapter.GetAngle(handle));
            Adapter.SetVelocity(handle, Vector2.Zero);
        }
        else Adapter.SetVelocity(handle, (end - start) / delta);
    }

    private void SyncFixtures()
    {
        var matrixChanged = _matrixVersion != Matrix.Version;
        _matrixVersion = Matrix.Version;
        foreach (var c in _colliders)
        {
            if (!c.IsSolid)
            {
                RemoveFixture(c);
                continue;
            }
            var key = FixtureKeyOf(c);
            if (c.Fixture is not null && c.FixtureKey.SameShape(key))
            {
                if (matrixChanged || c.FixtureKey.Category != key.Category || c.FixtureKey.CollidesWith != key.CollidesWith)
                {
                    Adapter.SetFilter(c.Fixture, key.Category, key.CollidesWith);
                    c.FixtureKey.Category = key.Category;
                    c.FixtureKey.CollidesWith = key.CollidesWith;
                }
                if (c.OwnBody is { } own) PlaceOwnBody(c, own, key);
                continue;
            }
            if (c.Body is null && c.OwnBody is null && c.Fixture is not null
                && ReferenceEquals(c.FixtureKey.Body, _staticBody) && c.FixtureKey.SameSize(key))
            {
                // Moved by script with the same size: from now on its own static body is teleported instead.
                c.OwnBody = Adapter.CreateBody(BodyKind.Static, key.LocalCentre, key.LocalAngle);
                key = FixtureKeyOf(c);
            }
            else if (c.Body is not null) ReleaseOwnBody(c);
            RemoveFixture(c);
            if (c.OwnBody is { } ownBody) PlaceOwnBody(c, ownBody, key);
            c.Fixture = key.Kind == ShapeKind.Circle
                ? Adapter.AddCircle(key.Body!, key.LocalCentre, key.HalfExtents.X, key.Category, key.CollidesWith)
                : Adapter.AddBox(key.Body!, key.LocalCentre, key.HalfExtents, key.LocalAngle, key.Category, key.CollidesWith);
            c.FixtureKey = key;
            if (c.Body is not null) c.Body.MassDirty = true;
        }
        foreach (var body in _bodies)
        {
            if (!body.MassDirty) continue;
            body.MassDirty = false;
            Adapter.SetMass(body.Handle!, body.Mass);
        }
    }

    private FixtureKey FixtureKeyOf(Collider c)
    {
        ref readonly var g = ref c.Geometry;
        var layer = c.SceneObject.Layer;
        var key = new FixtureKey
        {
            Kind = g.Kind,
            HalfExtents = g.Kind == ShapeKind.Circle ? new Vector2(g.Radius) : g.HalfExtents,
            Category = 1 << layer,
            CollidesWith = Matrix.PushMaskOf(layer),
        };
        if (c.Body is { } body)
        {
            var t = body.Transform;
            var p = t.Position;
            var angle = AngleOf(t);
            var d = g.Centre - new Vector2(p.X, p.Y);
            var cos = MathF.Cos(angle);
            var sin = MathF.Sin(angle);
            key.Body = body.Handle;
            key.LocalCentre = new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
            key.LocalAngle = g.Angle - angle;
        }
        else if (c.OwnBody is { } own)
        {
            key.Body = own;
            key.BodyPosition = g.Centre;
            key.BodyAngle = g.Angle;
        }
        else
        {
            key.Body = _staticBody;
            key.LocalCentre = g.Centre;
            key.LocalAngle = g.Angle;
        }
        return key;
    }

    private void PlaceOwnBody(Collider c, object own, in FixtureKey key)
    {
        Adapter.SetEnabled(own, true);
        if (c.FixtureKey.BodyPosition == key.BodyPosition && c.FixtureKey.BodyAngle == key.BodyAngle
            && ReferenceEquals(c.FixtureKey.Body, own)) return;
        Adapter.SetTransform(own, key.BodyPosition, key.BodyAngle);
        c.FixtureKey.BodyPosition = key.BodyPosition;
        c.FixtureKey.BodyAngle = key.BodyAngle;
    }

    private void ReleaseOwnBody(Collider c)
    {
        if (c.OwnBody is not { } own) return;
        if (c.Fixture is not null && ReferenceEquals(c.FixtureKey.Body, own)) c.Fixture = null;
        c.OwnBody = null;
        Adapter.RemoveBody(own);
    }

    private void RemoveFixture(Collider c)
    {
        if (c.Fixture is null) return;
        Adapter.RemoveFixture(c.Fixture);
        c.Fixture = null;
        if (c.Body is not null) c.Body.MassDirty = true;
    }

    // A collider leaving with the body it sits on (their object deactivated) keeps its fixture there, switched to
    // meet nothing until it comes back; one with its own static body disables that body. Otherwise the fixture goes.
    private void ParkOrRemoveFixture(Collider c)
    {
        if (c.Fixture is null) return;
        if (!IsDestroying(c))
        {
            if (c.OwnBody is { } own && ReferenceEquals(c.FixtureKey.Body, own))
            {
                Adapter.SetEnabled(own, false);
                return;
            }
            if (c.Body is { } body && !body.SceneObject.ActiveInHierarchy
                && (ReferenceEquals(c.FixtureKey.Body, body.Handle) || ReferenceEquals(c.FixtureKey.Body, body.KeptHandle)))
            {
                Adapter.SetFilter(c.Fixture, 0, 0);
                c.FixtureKey.Category = 0;
                c.FixtureKey.CollidesWith = 0;
                return;
            }
        }
        RemoveFixture(c);
        if (IsDestroying(c)) ReleaseOwnBody(c);
    }

    private void WriteBack()
    {
        foreach (var body in _bodies)
        {
            var handle = body.Handle!;
            if (body.HasMoveTarget)
            {
                body.HasMoveTarget = false;
                if (body.Kind == BodyKind.Kinematic) Adapter.SetTransform(handle, body.MoveTarget, Adapter.GetAngle(handle));
                Adapter.SetVelocity(handle, body.VelocityBeforeMove);
            }
            if (body.Kind == BodyKind.Static) continue;
            var t = body.Transform;
            var position = Adapter.GetPosition(handle);
            var old = t.Position;
            if (position.X != old.X || position.Y != old.Y) t.Position = new Vector3(position, old.Z);
            var angle = Adapter.GetAngle(handle);
            if (MathF.Abs(angle - AngleOf(t)) > 1e-6f) t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            body.SyncedTransformVersion = t.Version;
        }
    }

    private static float AngleOf(Transform t)
    {
        var right = t.Right;
        return MathF.Atan2(right.Y, right.X);
    }

    // ---- triggers ---------------------------------------------------------------------------

    private void RunTriggerPass()
    {
        _events.Clear();
        _events.AddRange(_queuedExits);
        _queuedExits.Clear();

        _nextPairs.Clear();
        _nextPairKeys.Clear();
        var count = _colliders.Count;
        // Nothing below runs game code until the calls are delivered: each collider's liveness, layer and bounds are
        // read once, and most pairs are turned down on the bounds alone (the overlap test's own first check).
        if (_passColliders.Length < count) _passColliders = new PassCollider[Math.Max(count, _passColliders.Length * 2)];
        var snaps = _passColliders;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            ref var snap = ref snaps[i];
            snap.Live = IsLive(c);
            snap.Solid = c.IsSolid;
            if (!snap.Live) continue;
            snap.Layer = c.SceneObject.Layer;
            ref readonly var g = ref c.Geometry;
            snap.Min = g.Min;
            snap.Max = g.Max;
        }
        const float tolerance = TriggerTolerance;
        for (var i = 0; i < count; i++)
        {
            ref readonly var ts = ref snaps[i];
            if (ts.Solid || !ts.Live) continue;
            var trigger = _colliders[i];
            ref readonly var tg = ref trigger.Geometry;
            var triggerLayer = ts.Layer;
            for (var j = 0; j < count; j++)
            {
                if (j == i) continue;
                ref readonly var os = ref snaps[j];
                // A pair of triggers is visited once, from the earlier one.
                if (!os.Solid && j < i) continue;
                if (!os.Live) continue;
                if (ts.Min.X > os.Max.X + tolerance || os.Min.X > ts.Max.X + tolerance
                    || ts.Min.Y > os.Max.Y + tolerance || os.Min.Y > ts.Max.Y + tolerance) continue;
                var other = _colliders[j];
                if (SameOwner(trigger, other)) continue;
                if (!Matrix.Meets(triggerLayer, os.Layer)) continue;
                if (!ShapeGeometry.Overlap(tg, other.Geometry, TriggerTolerance)) continue;
                var pair = Pair.Of(trigger, other);
                if (!_nextPairKeys.Add(pair.Key)) continue;
                _nextPairs.Add(pair);
                _events.Add(new TriggerEvent(_pairKeys.Contains(pair.Key) ? TriggerKind.Stay : TriggerKind.Enter, pair.A, pair.B));
            }
        }
        foreach (var pair in _pairs)
            if (!_nextPairKeys.Contains(pair.Key)) _events.Add(new TriggerEvent(TriggerKind.Exit, pair.A, pair.B));

        (_pairs, _nextPairs) = (_nextPairs, _pairs);
        (_pairKeys, _nextPairKeys) = (_nextPairKeys, _pairKeys);

        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            // A collider switched off by an earlier call of this pass gets no further enter or stay (its exit is queued).
            if (e.Kind != TriggerKind.Exit && (e.A.Slot < 0 || e.B.Slot < 0)) continue;
            Deliver(e.Kind, e.A, e.B);
            Deliver(e.Kind, e.B, e.A);
        }
        _events.Clear();
    }

    private struct PassCollider
    {
        public bool Live;
        public bool Solid;
        public int Layer;
        public Vector2 Min;
        public Vector2 Max;
    }

    private PassCollider[] _passColliders = Array.Empty<PassCollider>();

    private static bool SameOwner(Collider a, Collider b) =>
        a.SceneObject == b.SceneObject || (a.Body is not null && a.Body == b.Body);

    private void Deliver(TriggerKind kind, Collider self, Collider other)
    {
        var owner = self.SceneObject;
        if (owner.IsDestroyed || !owner.ActiveInHierarchy) return;
        _deliveryScratch.Clear();
        _deliveryScratch.AddRange(owner.Components);
        foreach (var c in _deliveryScratch)
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyPending) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, c, kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit"); }
        }
        _deliveryScratch.Clear();
    }

    private static bool IsLive(Collider c) => !c.IsDestroyPending && !c.SceneObject.IsDestroyPending;

    private enum TriggerKind : byte { Enter, Stay, Exit }

    private readonly record struct TriggerEvent(TriggerKind Kind, Collider A, Collider B);

    private readonly record struct Pair(Collider A, Collider B, long Key)
    {
        public static Pair Of(Collider a, Collider b)
        {
            if (a.Sequence > b.Sequence) (a, b) = (b, a);
            return new Pair(a, b, ((long)a.Sequence << 32) | (uint)b.Sequence);
        }
    }

    // ---- queries ----------------------------------------------------------------------------

    private bool Passes(Collider c, int layerMask, bool hitTriggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (hitTriggers || c.IsSolid) && IsLive(c);

    /// <summary>The first collider (in registration order) overlapping the circle, or null.</summary>
    public Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = AllLayers, bool? hitTriggers = null) =>
        First(ShapeGeometry.Circle(centre, radius), layerMask, hitTriggers);

    /// <summary>Fills <paramref name="results"/> with up to its length of colliders overlapping the circle (the rest of it cleared); returns how many. Allocates nothing.</summary>
    public int OverlapCircle(Vector2 centre, float radius, Collider?[] results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Overlap(ShapeGeometry.Circle(centre, radius), layerMask, hitTriggers, results, null);

    /// <summary>Clears <paramref name="results"/> and adds every collider overlapping the circle; returns how many.</summary>
    public int OverlapCircle(Vector2 centre, float radius, List<Collider> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Overlap(ShapeGeometry.Circle(centre, radius), layerMask, hitTriggers, null, results);

    /// <summary>Every collider overlapping the circle, in a new array.</summary>
    public Collider[] OverlapCircleAll(Vector2 centre, float radius, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        var list = new List<Collider>();
        OverlapCircle(centre, radius, list, layerMask, hitTriggers);
        return list.ToArray();
    }

    /// <summary>The first collider containing the point (edges included), or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = AllLayers, bool? hitTriggers = null) =>
        First(ShapeGeometry.Circle(point, 0f), layerMask, hitTriggers);

    public int OverlapPoint(Vector2 point, Collider?[] results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Overlap(ShapeGeometry.Circle(point, 0f), layerMask, hitTriggers, results, null);

    /// <summary>The first collider overlapping a box of <paramref name="size"/> turned by <paramref name="angle"/> degrees, or null.</summary>
    public Collider? OverlapBox(Vector2 centre, Vector2 size, float angle, int layerMask = AllLayers, bool? hitTriggers = null) =>
        First(ShapeGeometry.Box(centre, size / 2f, angle * (MathF.PI / 180f)), layerMask, hitTriggers);

    public int OverlapBox(Vector2 centre, Vector2 size, float angle, Collider?[] results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Overlap(ShapeGeometry.Box(centre, size / 2f, angle * (MathF.PI / 180f)), layerMask, hitTriggers, results, null);

    public int OverlapBox(Vector2 centre, Vector2 size, float angle, List<Collider> results, int layerMask = AllLayers, bool? hitTriggers = null) =>
        Overlap(ShapeGeometry.Box(centre, size / 2f, angle * (MathF.PI / 180f)), layerMask, hitTriggers, null, results);

    private Collider? First(in ShapeGeometry query, int layerMask, bool? hitTriggers)
    {
        var found = Overlap(query, layerMask, hitTriggers, _firstSlot, null) > 0 ? _firstSlot[0] : null;
        _firstSlot[0] = null;
        return found;
    }

    // Into the buffer when there is one (as many as fit), else into the list (all of them).
    private int Overlap(in ShapeGeometry query, int layerMask, bool? hitTriggers, Collider?[]? buffer, List<Collider>? list)
    {
        list?.Clear();
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var capacity = buffer?.Length ?? int.MaxValue;
        var n = 0;
        foreach (var c in _colliders)
        {
            if (n >= capacity) break;
            if (!Passes(c, layerMask, triggers) || !ShapeGeometry.Overlap(query, c.Geometry, QueryTolerance)) continue;
            if (buffer is not null) buffer[n] = c;
            else list!.Add(c);
            n++;
        }
        if (buffer is not null) Array.Clear(buffer, n, buffer.Length - n);
        return n;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="distance"/> (ties: registration order). A ray that starts
    /// inside a collider hits it at distance 0; a ray of zero direction reports the colliders containing its origin.
    /// </summary>
    public PhysicsHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        var best = default(PhysicsHit);
        var bestDistance = float.PositiveInfinity;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var zero = !TryNormalise(direction, out var dir);
        var reach = ClampDistance(distance);
        foreach (var c in _colliders)
        {
            if (!Passes(c, layerMask, triggers)) continue;
            if (!RayHit(c, origin, dir, zero, reach, out var hit)) continue;
            if (hit.Distance < bestDistance)
            {
                bestDistance = hit.Distance;
                best = hit;
            }
        }
        return best;
    }

    /// <summary>Fills <paramref name="results"/> with the hits of the ray nearest first (up to its length); returns how many. Allocates nothing.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, PhysicsHit[] results, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        var n = CollectRayHits(origin, direction, distance, layerMask, hitTriggers, _hitScratch);
        n = Math.Min(n, results.Length);
        for (var i = 0; i < n; i++) results[i] = _hitScratch[i];
        _hitScratch.Clear();
        return n;
    }

    /// <summary>Clears <paramref name="results"/> and adds every hit of the ray, nearest first.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<PhysicsHit> results, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null) =>
        CollectRayHits(origin, direction, distance, layerMask, hitTriggers, results);

    /// <summary>Every hit of the ray, nearest first, in a new array.</summary>
    public PhysicsHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        var list = new List<PhysicsHit>();
        CollectRayHits(origin, direction, distance, layerMask, hitTriggers, list);
        return list.ToArray();
    }

    private int CollectRayHits(Vector2 origin, Vector2 direction, float distance, int layerMask, bool? hitTriggers, List<PhysicsHit> results)
    {
        results.Clear();
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var zero = !TryNormalise(direction, out var dir);
        var reach = ClampDistance(distance);
        foreach (var c in _colliders)
        {
            if (!Passes(c, layerMask, triggers)) continue;
            if (RayHit(c, origin, dir, zero, reach, out var hit)) InsertByDistance(results, hit);
        }
        return results.Count;
    }

    // Stable: equal distances keep registration order.
    private static void InsertByDistance(List<PhysicsHit> results, in PhysicsHit hit)
    {
        var i = results.Count;
        while (i > 0 && results[i - 1].Distance > hit.Distance) i--;
        results.Insert(i, hit);
    }

    private static bool RayHit(Collider c, Vector2 origin, Vector2 dir, bool zero, float reach, out PhysicsHit hit)
    {
        ref readonly var g = ref c.Geometry;
        hit = default;
        if (zero)
        {
            if (!g.Contains(origin, QueryTolerance)) return false;
            hit = new PhysicsHit { Collider = c, Point = origin, Normal = Vector2.Zero, Distance = 0f };
            return true;
        }
        if (!RayMeetsBounds(g, origin, dir, reach)) return false;
        if (!g.RayCast(origin, dir, reach, out var d, out var normal)) return false;
        hit = new PhysicsHit { Collider = c, Point = origin + dir * d, Normal = normal, Distance = d };
        return true;
    }

    private static bool RayMeetsBounds(in ShapeGeometry g, Vector2 origin, Vector2 dir, float reach)
    {
        var end = origin + dir * reach;
        var min = Vector2.Min(origin, end);
        var max = Vector2.Max(origin, end);
        return g.BoundsOverlap(min, max);
    }

    /// <summary>
    /// Sweeps a box of <paramref name="size"/> (axis-aligned: <paramref name="angle"/> must be 0) from <paramref name="origin"/>
    /// along <paramref name="direction"/> over <paramref name="distance"/>: the first collider it meets, at distance 0 when it starts overlapping one.
    /// </summary>
    public PhysicsHit BoxCast(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, bool? hitTriggers = null)
    {
        if (angle != 0f) Log.Warning($"Physics box cast: angle {angle} is not supported; the box is cast axis-aligned.");
        var best = default(PhysicsHit);
        var bestDistance = float.PositiveInfinity;
        var triggers = hitTriggers ?? QueriesHitTriggers;
        var half = Vector2.Abs(size) / 2f;
        var zero = !TryNormalise(direction, out var dir);
        var reach = zero ? 0f : ClampDistance(distance);
        var sweepMin = Vector2.Min(origin, origin + dir * reach) - half;
        var sweepMax = Vector2.Max(origin, origin + dir * reach) + half;
        foreach (var c in _colliders)
        {
            if (!Passes(c, layerMask, triggers)) continue;
            ref readonly var g = ref c.Geometry;
            if (!g.BoundsOverlap(sweepMin, sweepMax)) continue;
            if (!g.BoxCast(origin, half, zero ? Vector2.UnitX : dir, reach, out var d, out var point, out var normal)) continue;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = new PhysicsHit { Collider = c, Point = point, Normal = zero ? Vector2.Zero : normal, Distance = d };
            }
        }
        return best;
    }

    private static bool TryNormalise(Vector2 direction, out Vector2 unit)
    {
        var length = direction.Length();
        if (length < 1e-6f || float.IsNaN(length))
        {
            unit = Vector2.Zero;
            return false;
        }
        unit = direction / length;
        return true;
    }

    // An endless cast is kept finite so that its bounds test stays meaningful.
    private static float ClampDistance(float distance) => float.IsNaN(distance) || distance < 0f ? 0f : Math.Min(distance, 1e6f);
}
