using Newtonsoft.Json;

namespace Quarnfell.Engine;

/// <summary>A point of a clip's time that calls the method <see cref="FunctionName"/> on the components of the animated object.</summary>
public sealed class AnimationClipEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public string? StringParameter { get; set; }
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>A named clip: its length in seconds, whether it loops, and its events (kept in time order).</summary>
public sealed class AnimationClip
{
    private List<AnimationClipEvent> _events = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false, params AnimationClipEvent[] events)
    {
        Name = name;
        Length = length;
        IsLooping = loop;
        Events = events.ToList();
    }

    public string Name { get; set; } = "";
    public float Length { get; set; }

    [JsonProperty("loop")]
    public bool IsLooping { get; set; }

    public List<AnimationClipEvent> Events
    {
        get => _events;
        set
        {
            _events = value ?? new List<AnimationClipEvent>();
            _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        }
    }

    /// <summary>The clip's length (the clip plays at one speed, so its average duration is its length).</summary>
    [JsonIgnore]
    public float AverageDuration => Length;

    public override string ToString() => Name;
}

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }

    [JsonIgnore]
    public int NameHash => Animator.StringToHash(Name);
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>
/// A way from one state (or from any state, when <see cref="From"/> is null) to <see cref="To"/>: taken in the first
/// update where every condition holds and, with <see cref="HasExitTime"/>, the state has played to <see cref="ExitTime"/>
/// (normalised). It blends for <see cref="Duration"/> seconds, during which the destination is the layer's next state.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; set; }
    public string To { get; set; } = "";
    public List<AnimatorCondition> Conditions { get; set; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Seconds.</summary>
    public float Duration { get; set; }
    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; }
}

/// <summary>A state of a layer: the clip it plays and its speed (times a float parameter when <see cref="SpeedParameter"/> names one).</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>The clip by name among the controller's clips (used when <see cref="Clip"/> is not set in code).</summary>
    [JsonProperty("clip")]
    public string? ClipName { get; set; }

    [JsonIgnore]
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    public string? SpeedParameter { get; set; }

    [JsonIgnore]
    public int NameHash => Animator.StringToHash(Name);

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    public string Name { get; set; } = "Base Layer";

    /// <summary>The state the layer starts in; the first state when unset.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorState> States { get; set; } = new();

    public List<AnimatorTransition> Transitions { get; set; } = new();

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in States) if (s.NameHash == nameHash) return s;
        return null;
    }
}

/// <summary>What an <see cref="Animator"/> plays: a controller, or an override controller over one.</summary>
public abstract class RuntimeAnimatorController
{
    public string Name { get; set; } = "";

    /// <summary>The controller whose states, layers and parameters are used.</summary>
    [JsonIgnore]
    public abstract AnimatorController? Definition { get; }

    /// <summary>Every clip the states play, with overrides applied, each once.</summary>
    [JsonIgnore]
    public abstract IReadOnlyList<AnimationClip> AnimationClips { get; }

    /// <summary>The clip that plays in place of <paramref name="clip"/>.</summary>
    public abstract AnimationClip? Resolve(AnimationClip? clip);

    /// <summary>Raised when the clips it resolves to change, so animators take them at once.</summary>
    public event Action? Changed;

    protected void RaiseChanged() => Changed?.Invoke();

    public override string ToString() => Name;
}

/// <summary>
/// The state machine asset: parameters, layers of states with clips, and transitions. Built in code or read from
/// JSON with <see cref="FromJson"/> (states name their clip among <see cref="Clips"/>).
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    private List<AnimationClip>? _clipList;

    public List<AnimationClip> Clips { get; set; } = new();

    public List<AnimatorParameter> Parameters { get; set; } = new();

    public List<AnimatorLayer> Layers { get; set; } = new();

    public override AnimatorController Definition => this;

    public override IReadOnlyList<AnimationClip> AnimationClips => _clipList ??= CollectClips();

    public override AnimationClip? Resolve(AnimationClip? clip) => clip;

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type });
        return this;
    }

    /// <summary>Reads a controller from JSON and checks it; a file that does not parse logs an error and gives null.</summary>
    public static AnimatorController? FromJson(string json, string name)
    {
        AnimatorController? controller;
        try
        {
            controller = JsonConvert.DeserializeObject<AnimatorController>(json);
        }
        catch (JsonException e)
        {
            Log.Error($"Animator controller {name}: the JSON does not parse ({e.Message}).");
            return null;
        }
        if (controller is null)
        {
            Log.Error($"Animator controller {name}: the file is empty.");
            return null;
        }
        if (string.IsNullOrEmpty(controller.Name)) controller.Name = name;
        controller.Link();
        return controller;
    }

    /// <summary>
    /// Resolves states' clip names and checks the graph: each broken rule (an unknown clip, state or parameter) logs one
    /// warning naming the controller, and the broken part is left out (a transition to nowhere is dropped).
    /// </summary>
    public void Link()
    {
        _clipList = null;
        foreach (var layer in Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip is not null || state.ClipName is null) continue;
                state.Clip = Clips.Find(c => c.Name == state.ClipName);
                if (state.Clip is null) Log.Warning($"Animator controller {Name}: the state '{state.Name}' plays the unknown clip '{state.ClipName}'.");
            }
            if (layer.DefaultState is not null && layer.FindState(layer.DefaultState) is null)
                Log.Warning($"Animator controller {Name}: the layer '{layer.Name}' starts in the unknown state '{layer.DefaultState}'.");
            for (var i = layer.Transitions.Count - 1; i >= 0; i--)
            {
                var t = layer.Transitions[i];
                var broken = layer.FindState(t.To) is null ? $"leads to the unknown state '{t.To}'"
                    : t.From is not null && layer.FindState(t.From) is null ? $"leaves the unknown state '{t.From}'"
                    : t.Conditions.Find(c => FindParameter(c.Parameter) is null) is { } c ? $"tests the unknown parameter '{c.Parameter}'"
                    : null;
                if (broken is null) continue;
                Log.Warning($"Animator controller {Name}: a transition of layer '{layer.Name}' {broken}; it is left out.");
                layer.Transitions.RemoveAt(i);
            }
        }
    }

    private List<AnimationClip> CollectClips()
    {
        var list = new List<AnimationClip>();
        foreach (var layer in Layers)
            foreach (var state in layer.States)
                if (state.Clip is not null && !list.Contains(state.Clip)) list.Add(state.Clip);
        return list;
    }
}

/// <summary>
/// A controller that plays another's graph with some clips replaced: pairs of (base clip, replacement). Applying
/// overrides takes effect at once in every animator that plays it.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new();
    private RuntimeAnimatorController? _runtimeController;
    private List<AnimationClip>? _clipList;

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => RuntimeAnimatorController = controller;

    /// <summary>The controller overridden (itself possibly an override controller).</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _runtimeController;
        set
        {
            if (_runtimeController is not null) _runtimeController.Changed -= OnBaseChanged;
            _runtimeController = value;
            if (value is not null) value.Changed += OnBaseChanged;
            OnBaseChanged();
        }
    }

    public override AnimatorController? Definition => _runtimeController?.Definition;

    public int OverridesCount => _runtimeController?.AnimationClips.Count ?? 0;

    public override IReadOnlyList<AnimationClip> AnimationClips => _clipList ??= CollectClips();

    public override AnimationClip? Resolve(AnimationClip? clip)
    {
        var inner = _runtimeController?.Resolve(clip) ?? clip;
        return inner is not null && _overrides.TryGetValue(inner, out var replacement) ? replacement : inner;
    }

    /// <summary>The replacement of a base clip (null when it plays unchanged); setting null removes the override.</summary>
    public AnimationClip? this[AnimationClip baseClip]
    {
        get => _overrides.GetValueOrDefault(baseClip);
        set
        {
            Set(baseClip, value);
            OnBaseChanged();
        }
    }

    /// <summary>The replacement of the base clip of that name.</summary>
    public AnimationClip? this[string baseClipName]
    {
        get => FindBase(baseClipName) is { } c ? this[c] : null;
        set
        {
            if (FindBase(baseClipName) is { } c) this[c] = value;
            else Log.Warning($"Override controller {Name}: the controller has no clip named '{baseClipName}'.");
        }
    }

    /// <summary>Fills <paramref name="overrides"/> with every base clip and its replacement (or null).</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        overrides.Clear();
        if (_runtimeController is null) return;
        foreach (var clip in _runtimeController.AnimationClips) overrides.Add(new(clip, this[clip]));
    }

    /// <summary>Applies every pair in order (a later pair for the same clip wins), then tells animators once.</summary>
    public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        foreach (var pair in overrides) Set(pair.Key, pair.Value);
        OnBaseChanged();
    }

    private void Set(AnimationClip baseClip, AnimationClip? replacement)
    {
        if (replacement is null || replacement == baseClip) _overrides.Remove(baseClip);
        else _overrides[baseClip] = replacement;
    }

    private AnimationClip? FindBase(string name)
    {
        if (_runtimeController is null) return null;
        foreach (var c in _runtimeController.AnimationClips) if (c.Name == name) return c;
        return null;
    }

    private void OnBaseChanged()
    {
        _clipList = null;
        RaiseChanged();
    }

    private List<AnimationClip> CollectClips()
    {
        var list = new List<AnimationClip>();
        if (_runtimeController is null) return list;
        foreach (var c in _runtimeController.AnimationClips)
        {
            var resolved = this[c] ?? c;
            if (!list.Contains(resolved)) list.Add(resolved);
        }
        return list;
    }
}
