using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>How the dots of a burst or an effect look and move.</summary>
public struct ParticleSettings
{
    /// <summary>Start speed in world units per second (each dot draws between half and all of it).</summary>
    public float Speed;
    /// <summary>Seconds a dot lives.</summary>
    public float Lifetime;
    /// <summary>Radius at birth in world units; it shrinks to nothing over the lifetime.</summary>
    public float Size;
    public Color Color;
    public int SortingLayer;
    public int Order;

    public static ParticleSettings Default => new() { Speed = 2f, Lifetime = 0.4f, Size = 0.06f, Color = Color.White, Order = 10 };
}

/// <summary>
/// The dots of one scene, in a fixed pool (<see cref="Capacity"/>; when full, new dots are dropped), moved each
/// frame and drawn as shrinking, fading circles in the world. Bursts outlive the object that threw them.
/// </summary>
public class ParticlePool : SceneSingleton<ParticlePool>, IDrawSource
{
    public const int Capacity = 512;

    private struct Dot
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;
        public int SortingLayer;
        public int Order;
    }

    private readonly Dot[] _dots = new Dot[Capacity];
    private int _count;

    public int Count => _count;

    public void Emit(Vector3 position, Vector2 velocity, in ParticleSettings settings)
    {
        if (_count >= Capacity || settings.Lifetime <= 0f) return;
        _dots[_count++] = new Dot
        {
            Position = new Vector2(position.X, position.Y),
            Velocity = velocity,
            Lifetime = settings.Lifetime,
            Size = settings.Size,
            Color = settings.Color,
            SortingLayer = settings.SortingLayer,
            Order = settings.Order,
        };
    }

    /// <summary>Throws <paramref name="count"/> dots in random directions.</summary>
    public void Burst(Vector3 position, int count, in ParticleSettings settings)
    {
        var random = Runtime.Current.Random;
        for (var i = 0; i < count; i++)
            Emit(position, random.OnUnitCircle * settings.Speed * random.Range(0.5f, 1f), settings);
    }

    public void Clear() => _count = 0;

    protected override void OnEnabled() => FrameDraw.Current.Register(this);

    protected override void OnDisabled() => FrameDraw.Current.Unregister(this);

    protected override void OnFrame()
    {
        var dt = GameTime.DeltaTime;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var dot = ref _dots[i];
            dot.Age += dt;
            if (dot.Age >= dot.Lifetime)
            {
                _dots[i] = _dots[--_count];
                continue;
            }
            dot.Position += dot.Velocity * dt;
        }
    }

    public void CollectDraws(FrameDraw frame)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var dot = ref _dots[i];
            var left = 1f - dot.Age / dot.Lifetime;
            frame.World.Add(new DrawItem
            {
                Kind = DrawKind.Circle,
                Space = DrawSpace.World,
                SortingLayer = dot.SortingLayer,
                Order = dot.Order,
                Position = dot.Position,
                Radius = dot.Size * left,
                Color = new Color(dot.Color.R, dot.Color.G, dot.Color.B, dot.Color.A * left),
            });
        }
    }
}

/// <summary>
/// A lasting particle effect on its own object (walk dust, a glow): while <see cref="Emitting"/> and active it
/// throws <see cref="Rate"/> dots a second into the scene's pool from its position. Deactivating its object
/// silences it whatever <see cref="Emitting"/> says.
/// </summary>
public class ParticleEffect : Component
{
    public bool Emitting;
    public float Rate = 12f;
    public ParticleSettings Settings = ParticleSettings.Default;

    private float _owed;

    protected override void OnFrame()
    {
        if (!Emitting || Rate <= 0f) { _owed = 0f; return; }
        _owed += Rate * GameTime.DeltaTime;
        if (_owed < 1f) return;
        var pool = ParticlePool.Instance;
        var random = Runtime.Current.Random;
        var position = Transform.Position;
        while (_owed >= 1f)
        {
            _owed -= 1f;
            pool.Emit(position, random.OnUnitCircle * Settings.Speed * random.Range(0.5f, 1f), Settings);
        }
    }
}
