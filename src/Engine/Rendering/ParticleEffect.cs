using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// A stand-in for an authored particle effect: small circles thrown out from the object's position, fading over
/// their lifetime, drawn into the world list. It plays on game time. A non-looping effect emits for
/// <see cref="Duration"/> seconds (a burst at the start, then <see cref="Rate"/> a second); a looping one until stopped.
/// Stopping ends the emission and lets the live particles fade; deactivating the object clears them.
/// </summary>
public sealed class ParticleEffect : Component, IDrawSource
{
    public bool PlayOnEnable = true;
    public bool Loop = true;
    public float Duration = 1f;
    /// <summary>Particles emitted at once when the effect starts (and at each loop).</summary>
    public int Burst = 8;
    /// <summary>Particles a second while emitting.</summary>
    public float Rate = 10f;
    public float Lifetime = 0.6f;
    public float Speed = 1.5f;
    public float Size = 0.08f;
    public Color StartColor = Color.White;
    public int SortingLayer;
    public int Order;
    /// <summary>At most this many particles live at once; the oldest make room.</summary>
    public int MaxParticles = 64;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _live;
    private bool _emitting;
    private float _playTime;
    private float _emitDebt;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a non-looping run.</summary>
    public bool IsPlaying => _emitting;

    /// <summary>True while emitting or while any particle is still fading.</summary>
    public bool IsAlive => _emitting || _live > 0;

    public int ParticleCount => _live;

    public void Play()
    {
        if (_particles.Length != Math.Max(1, MaxParticles)) _particles = new Particle[Math.Max(1, MaxParticles)];
        _emitting = true;
        _playTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    public void Stop() => _emitting = false;

    /// <summary>Stops and removes every live particle at once.</summary>
    public void Clear()
    {
        _emitting = false;
        _live = 0;
    }

    protected internal override void OnEnabled()
    {
        FrameDraw.Current.Register(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        Clear();
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    protected internal override void OnFrame()
    {
        var dt = GameTime.DeltaTime;
        if (dt <= 0f) return;
        Age(dt);
        if (!_emitting) return;
        _playTime += dt;
        if (!Loop && _playTime >= Duration)
        {
            _emitting = false;
            return;
        }
        if (Loop && Duration > 0f && _playTime >= Duration)
        {
            _playTime -= Duration;
            Emit(Burst);
        }
        _emitDebt += Rate * dt;
        var whole = (int)_emitDebt;
        _emitDebt -= whole;
        Emit(whole);
    }

    private void Age(float dt)
    {
        var write = 0;
        for (var i = 0; i < _live; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _live = write;
    }

    private void Emit(int count)
    {
        if (count <= 0 || _particles.Length == 0) return;
        var origin = Transform.Position;
        var random = Runtime.Current.Random;
        for (var k = 0; k < count; k++)
        {
            if (_live == _particles.Length)
            {
                Array.Copy(_particles, 1, _particles, 0, _live - 1);
                _live--;
            }
            _particles[_live++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = random.OnUnitCircle * (Speed * random.Range(0.5f, 1f)),
                Lifetime = Math.Max(0.01f, Lifetime),
            };
        }
    }

    public void CollectDraws(FrameDraw frame)
    {
        for (var i = 0; i < _live; i++)
        {
            ref readonly var p = ref _particles[i];
            var fade = 1f - p.Age / p.Lifetime;
            frame.World.Add(new DrawItem
            {
                Kind = DrawKind.Circle,
                Space = DrawSpace.World,
                SortingLayer = SortingLayer,
                Order = Order,
                Position = p.Position,
                Size = new Vector2(Size * 2f),
                Radius = Size,
                Color = StartColor.WithAlpha(StartColor.A * fade),
            });
        }
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
    }
}
