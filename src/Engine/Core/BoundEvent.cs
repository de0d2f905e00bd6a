namespace Quarnfell.Engine;

/// <summary>
/// An event that scene and template builders wire to components, as an editor would: each binding names a target
/// component and what to call on it. Keep it in a public (or <see cref="SerializedAttribute"/>) field: when a template
/// is instantiated, the copy's bindings call the copy's components (targets inside the copied hierarchy are remapped;
/// targets outside it are kept). Listeners added in code at run time belong to this instance only and are not copied.
/// A binding whose target was destroyed is skipped. Bindings and listeners may change while the event runs;
/// the change applies from the next invocation.
/// </summary>
public sealed class BoundEvent : ICloneRemap
{
    private readonly List<Binding> _bindings = new();
    private readonly List<Action> _listeners = new();
    private Binding[] _bindingPass = Array.Empty<Binding>();
    private Action[] _listenerPass = Array.Empty<Action>();
    private bool _changed = true;

    public int BindingCount => _bindings.Count;

    public int ListenerCount => _listeners.Count;

    /// <summary>Wires a call on <paramref name="target"/>, such as <c>Bind(statue, s => s.Trigger())</c>.</summary>
    public void Bind<T>(T target, Action<T> call) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _bindings.Add(new Binding(target, c => call((T)c)));
        _changed = true;
    }

    /// <summary>The component the binding at <paramref name="index"/> calls.</summary>
    public Component GetTarget(int index) => _bindings[index].Target;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _changed = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls every binding, then every listener, each behind an exception barrier.</summary>
    public void Invoke()
    {
        if (_changed)
        {
            _bindingPass = _bindings.ToArray();
            _listenerPass = _listeners.ToArray();
            _changed = false;
        }
        foreach (var binding in _bindingPass)
        {
            if (binding.Target.IsDestroyed) continue;
            try { binding.Call(binding.Target); }
            catch (Exception e) { Log.Exception(e, binding.Target, "bound event"); }
        }
        foreach (var listener in _listenerPass)
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, listener.Target as EngineObject, "bound event"); }
        }
    }

    public object CloneWith(Func<object?, object?> remap)
    {
        var copy = new BoundEvent();
        foreach (var binding in _bindings)
        {
            var target = remap(binding.Target) as Component ?? binding.Target;
            copy._bindings.Add(binding with { Target = target });
        }
        return copy;
    }

    private readonly record struct Binding(Component Target, Action<Component> Call);
}
