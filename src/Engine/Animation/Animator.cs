using System.Collections.Concurrent;
using System.Reflection;

namespace Quarnfell.Engine;

/// <summary>What a layer plays: read with <see cref="Animator.GetCurrentAnimatorStateInfo"/> and <see cref="Animator.GetNextAnimatorStateInfo"/>.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, AnimationClip? clip, double time, float speed)
    {
        Name = state.Name;
        NameHash = state.NameHash;
        Clip = clip;
        Length = clip?.Length ?? 0f;
        Loop = clip?.IsLooping ?? false;
        NormalizedTime = Length > 0f ? (float)(time / Length) : 0f;
        Speed = speed;
    }

    /// <summary>Empty when the layer plays nothing (or, for the next state, is not in a transition).</summary>
    public string? Name { get; }
    public int NameHash { get; }
    /// <summary>The clip the state plays, overrides applied.</summary>
    public AnimationClip? Clip { get; }
    /// <summary>Played time over the clip's length: the integer part counts the loops done.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; }

    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays a <see cref="RuntimeAnimatorController"/> on its object: parameters, a current state per layer and the
/// transitions between states. Clip events call the method of their name on the object's components.
///
/// Each frame (game time times <see cref="Speed"/>), for each layer in order:
///  1. in a transition: both states' clocks move on and the next state's clip events fire (the state being left fires no more);
///     when the transition's duration has passed the next state becomes current;
///  2. otherwise the current state's clock moves on and the clip events in the window fire, in time order (a loop fires each pass);
///  3. then, when not in a transition, the first transition whose conditions hold (transitions from any state first, then
///     those of the current state, in authored order) is taken; the triggers it tested are reset, so a trigger fires one transition once.
/// A parameter the controller lacks is ignored when set and reads as its default.
/// </summary>
public sealed class Animator : Component
{
    private sealed class Layer
    {
        public required AnimatorLayer Definition;
        public AnimatorState? Current;
        public double CurrentTime;
        public AnimatorState? Next;
        public double NextTime;
        public float TransitionElapsed;
        public float TransitionDuration;
    }

    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo? Method, Type? Argument)> Receivers = new();

    private readonly List<Layer> _layers = new();
    private readonly Dictionary<int, int> _parameterIndex = new();
    private readonly List<Component> _receivers = new();
    // (clip, event) pairs already warned of; a pair key, so a repeat finds it without building a string.
    private readonly HashSet<(string Clip, string Function)> _warnedMissing = new();
    private AnimatorParameter[] _parameters = Array.Empty<AnimatorParameter>();
    private float[] _floats = Array.Empty<float>();
    private RuntimeAnimatorController? _controller;

    /// <summary>Playback speed of every layer; 0 holds the pose.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Off: clip events are not delivered.</summary>
    public bool FireEvents { get; set; } = true;

    /// <summary>Raised for every clip event delivered, after the receivers' methods.</summary>
    public event Action<AnimationClipEvent>? ClipEvent;

    /// <summary>Raised when a layer's current state changes (a transition ends, a direct one is taken, or <see cref="Play(string, int, float)"/>).</summary>
    public event Action<int, AnimatorStateInfo>? StateEntered;

    /// <summary>The controller; setting one resets the layers to their default states and the parameters to their defaults.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            if (_controller is not null) _controller.Changed -= OnControllerChanged;
            _controller = value;
            if (value is not null) value.Changed += OnControllerChanged;
            Rebuild();
        }
    }

    public int LayerCount => _layers.Count;

    public int ParameterCount => _parameters.Length;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    // ---- parameters ---------------------------------------------------------------------------

    public bool HasParameter(string name) => _parameterIndex.ContainsKey(StringToHash(name));

    public AnimatorParameter GetParameter(int index) => _parameters[index];

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int hash, float value) => Set(hash, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int hash) => Get(hash);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int hash, int value) => Set(hash, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int hash) => (int)Get(hash);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int hash, bool value) => Set(hash, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int hash) => Get(hash) != 0f;

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int hash) => Set(hash, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int hash) => Set(hash, 0f, AnimatorParameterType.Trigger);

    private void Set(int hash, float value, AnimatorParameterType type)
    {
        if (!_parameterIndex.TryGetValue(hash, out var i)) return;
        var kind = _parameters[i].Type;
        // Bools and triggers answer to each other's setters, as do floats and integers.
        var compatible = kind == type
            || (kind is AnimatorParameterType.Bool or AnimatorParameterType.Trigger && type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            || (kind is AnimatorParameterType.Float or AnimatorParameterType.Int && type is AnimatorParameterType.Float or AnimatorParameterType.Int);
        if (!compatible) return;
        _floats[i] = kind == AnimatorParameterType.Int ? MathF.Truncate(value) : value;
    }

    private float Get(int hash) => _parameterIndex.TryGetValue(hash, out var i) ? _floats[i] : 0f;

    // ---- layers and states --------------------------------------------------------------------

    public string GetLayerName(int layer) => _layers[layer].Definition.Name;

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < _layers.Count; i++) if (_layers[i].Definition.Name == name) return i;
        return -1;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Count || _layers[layer].Current is not { } s) return default;
        return new AnimatorStateInfo(s, ClipOf(s), _layers[layer].CurrentTime, StateSpeed(s));
    }

    /// <summary>The state a layer is blending into; empty when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        if (layer < 0 || layer >= _layers.Count || _layers[layer].Next is not { } s) return default;
        return new AnimatorStateInfo(s, ClipOf(s), _layers[layer].NextTime, StateSpeed(s));
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Count && _layers[layer].Next is not null;

    /// <summary>
    /// Plays a state at once on a layer (−1: the first layer that has it), ending any transition. With the default
    /// normalised time a state already playing goes on; another starts from its beginning. An unknown state logs a warning.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateNameHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? nameForLog)
    {
        var found = -1;
        AnimatorState? state = null;
        for (var i = 0; i < _layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            state = _layers[i].Definition.FindState(hash);
            if (state is null) continue;
            found = i;
            break;
        }
        if (state is null)
        {
            Log.Warning($"{Name}: the animator has no state '{nameForLog ?? hash.ToString()}'{(layer >= 0 ? $" on layer {layer}" : "")}.", this);
            return;
        }
        var l = _layers[found];
        var keepTime = float.IsNegativeInfinity(normalizedTime) && l.Current == state;
        var length = ClipOf(state)?.Length ?? 0f;
        l.Next = null;
        var changed = l.Current != state;
        l.Current = state;
        if (!keepTime) l.CurrentTime = float.IsNegativeInfinity(normalizedTime) ? 0.0 : Math.Max(0f, normalizedTime) * length;
        if (changed || !keepTime) StateEntered?.Invoke(found, GetCurrentAnimatorStateInfo(found));
    }

    // ---- the update ---------------------------------------------------------------------------

    protected internal override void OnFrame() => UpdateAnimator(GameTime.DeltaTime);

    /// <summary>Moves every layer on by <paramref name="delta"/> seconds (times <see cref="Speed"/>).</summary>
    public void UpdateAnimator(float delta)
    {
        var d = delta * Speed;
        for (var i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            if (l.Current is null) continue;
            if (l.Next is { } next)
            {
                l.CurrentTime += d * StateSpeed(l.Current);
                var before = l.NextTime;
                l.NextTime += d * StateSpeed(next);
                FireClipEvents(next, before, l.NextTime);
                l.TransitionElapsed += Math.Abs(d);
                if (l.TransitionElapsed >= l.TransitionDuration - AnimationState.TimeTolerance) Enter(i, next, l.NextTime);
                continue;
            }
            var previous = l.CurrentTime;
            l.CurrentTime += d * StateSpeed(l.Current);
            FireClipEvents(l.Current, previous, l.CurrentTime);
            if (l.Current is not null && l.Next is null) TryTransitions(i, l);
        }
    }

    private void Enter(int index, AnimatorState state, double time)
    {
        var l = _layers[index];
        l.Current = state;
        l.CurrentTime = time;
        l.Next = null;
        StateEntered?.Invoke(index, GetCurrentAnimatorStateInfo(index));
    }

    private void TryTransitions(int index, Layer l)
    {
        var transitions = l.Definition.Transitions;
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var t in transitions)
            {
                if (pass == 0 ? t.From is not null : t.From != l.Current!.Name) continue;
                if (pass == 0 && !t.CanTransitionToSelf && t.To == l.Current!.Name) continue;
                if (!Passes(t, l)) continue;
                Take(index, l, t);
                return;
            }
        }
    }

    private bool Passes(AnimatorTransition t, Layer l)
    {
        if (t.HasExitTime)
        {
            var length = ClipOf(l.Current!)?.Length ?? 0f;
            var normalized = length > 0f ? l.CurrentTime / length : 1.0;
            if (normalized < t.ExitTime - AnimationState.TimeTolerance) return false;
        }
        else if (t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            if (!_parameterIndex.TryGetValue(StringToHash(c.Parameter), out var i)) return false;
            var v = _floats[i];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(int index, Layer l, AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_parameterIndex.TryGetValue(StringToHash(c.Parameter), out var i) && _parameters[i].Type == AnimatorParameterType.Trigger)
                _floats[i] = 0f;
        var to = l.Definition.FindState(t.To)!;
        if (t.Duration <= 0f)
        {
            Enter(index, to, 0.0);
            return;
        }
        l.Next = to;
        l.NextTime = 0.0;
        l.TransitionElapsed = 0f;
        l.TransitionDuration = t.Duration;
    }

    private float StateSpeed(AnimatorState s)
    {
        var speed = s.Speed;
        if (!string.IsNullOrEmpty(s.SpeedParameter)) speed *= Get(StringToHash(s.SpeedParameter));
        return speed;
    }

    private AnimationClip? ClipOf(AnimatorState s) => _controller?.Resolve(s.Clip) ?? s.Clip;

    // ---- clip events --------------------------------------------------------------------------

    private void FireClipEvents(AnimatorState state, double previous, double now)
    {
        if (!FireEvents || now <= previous) return;
        var clip = ClipOf(state);
        if (clip is null || clip.Events.Count == 0) return;
        var length = clip.Length;
        if (length <= 0f || !clip.IsLooping)
        {
            var end = length > 0f ? Math.Min(now, length) : now;
            FireWindow(clip, previous, end, previous <= 0.0);
            return;
        }
        var tol = AnimationState.TimeTolerance;
        var startLoop = (long)Math.Floor((previous + tol) / length);
        var endLoop = (long)Math.Floor((now + tol) / length);
        for (var k = startLoop; k <= endLoop; k++)
        {
            var lo = k == startLoop ? previous - k * length : 0.0;
            var hi = k == endLoop ? now - k * length : length;
            FireWindow(clip, lo, hi, previous <= 0.0 || k != startLoop);
        }
    }

    private void FireWindow(AnimationClip clip, double lo, double hi, bool inclusive)
    {
        var tol = AnimationState.TimeTolerance;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var after = inclusive ? e.Time >= lo - tol : e.Time > lo + tol;
            if (after && e.Time <= hi + tol) Deliver(clip, e);
        }
    }

    /// <summary>Calls the event's method on every component of the object that has it (no argument, or the event, a text, a number or an integer).</summary>
    private void Deliver(AnimationClip clip, AnimationClipEvent e)
    {
        _receivers.Clear();
        SceneObject.GetComponents(_receivers);
        var received = false;
        foreach (var component in _receivers)
        {
            var (method, argument) = Receivers.GetOrAdd((component.GetType(), e.FunctionName), static key => FindReceiver(key.Item1, key.Item2));
            if (method is null) continue;
            received = true;
            try
            {
                object? arg = argument is null ? null
                    : argument == typeof(AnimationClipEvent) ? e
                    : argument == typeof(string) ? e.StringParameter
                    : argument == typeof(float) ? (object)e.FloatParameter
                    : (object)e.IntParameter;
                method.Invoke(component, argument is null ? null : new[] { arg });
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex, component, $"the clip event {e.FunctionName} of {clip.Name}");
            }
        }
        _receivers.Clear();
        if (!received && _warnedMissing.Add((clip.Name, e.FunctionName)))
            Log.Warning($"{Name}: the clip event '{e.FunctionName}' of '{clip.Name}' has no receiver.", this);
        ClipEvent?.Invoke(e);
    }

    private static readonly Type[] ArgumentKinds = { typeof(AnimationClipEvent), typeof(string), typeof(float), typeof(int) };

    private static (MethodInfo?, Type?) FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var none = type.GetMethod(name, flags, Type.EmptyTypes);
        if (none is not null) return (none, null);
        foreach (var kind in ArgumentKinds)
            if (type.GetMethod(name, flags, new[] { kind }) is { } m) return (m, kind);
        return (null, null);
    }

    // ---- controller changes -------------------------------------------------------------------

    private void OnControllerChanged()
    {
        // Overrides applied: states keep their place, and their clip is looked up again on the next read.
        if (_controller?.Definition is { } def && _layers.Count > 0 && _layers[0].Definition == (def.Layers.Count > 0 ? def.Layers[0] : null)) return;
        Rebuild();
    }

    private void Rebuild()
    {
        _layers.Clear();
        _parameterIndex.Clear();
        var def = _controller?.Definition;
        if (def is null)
        {
            _parameters = Array.Empty<AnimatorParameter>();
            _floats = Array.Empty<float>();
            return;
        }
        _parameters = def.Parameters.ToArray();
        _floats = new float[_parameters.Length];
        for (var i = 0; i < _parameters.Length; i++)
        {
            var p = _parameters[i];
            _parameterIndex.TryAdd(p.NameHash, i);
            _floats[i] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        foreach (var layerDef in def.Layers)
        {
            var start = layerDef.DefaultState is { } n ? layerDef.FindState(n) : null;
            start ??= layerDef.States.Count > 0 ? layerDef.States[0] : null;
            _layers.Add(new Layer { Definition = layerDef, Current = start });
        }
    }
}
