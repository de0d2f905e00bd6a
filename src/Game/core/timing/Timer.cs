namespace Quillon.TimerSystem;

/// <summary>
/// A scheduler of delayed actions kept by the object that owns it and advanced from the owner's own step with the
/// delta of the clock it chooses. Nothing is global: no shared timer, no thread, no engine hook.
///
/// One <see cref="Update"/> visits the elements that were pending when it began, in the table's order. For each one
/// that is still in the table under its tag: its time grows by the delta; when the time is strictly above the delay
/// it is due; a due one-shot leaves the table, a due repeating element restarts, and only then its action runs. So an
/// action may schedule again under its own tag, and an action that throws does not stay due for ever.
/// Elements added during a pass start counting at the next one; elements removed or replaced during a pass do not fire.
/// </summary>
public sealed class Timer
{
    private readonly Dictionary<string, TimerElement> dicTimer = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, TimerElement>> _pass = new();
    private bool _inPass;

    /// <summary>True while at least one element is pending.</summary>
    public bool isRunning => dicTimer.Count > 0;

    /// <summary>Pending elements.</summary>
    public int Count => dicTimer.Count;

    /// <summary>Schedules <paramref name="action"/> after <paramref name="delay"/> seconds; an existing tag is replaced unfired.</summary>
    public TimerElement After(float delay, Action? action, bool repeatable = false, string? tag = null)
    {
        var element = new TimerElement(delay, action, repeatable);
        dicTimer[UniqueTagIfEmpty(tag)] = element;
        return element;
    }

    /// <summary>As the other form; a <paramref name="repeatTime"/> of 1 or more repeats the action that many times in all.</summary>
    public TimerElement After(float delay, Action? action, int repeatTime, string? tag = null)
    {
        var element = new TimerElement(delay, action, repeatTime);
        dicTimer[UniqueTagIfEmpty(tag)] = element;
        return element;
    }

    public bool HasTag(string tag) => dicTimer.ContainsKey(tag);

    /// <summary>Advances every pending element by <paramref name="dt"/> seconds and fires the due ones.</summary>
    public void Update(float dt)
    {
        if (dicTimer.Count == 0) return;
        // A nested Update (an action advancing its own timer) gets its own snapshot.
        var pass = _inPass ? new List<KeyValuePair<string, TimerElement>>(dicTimer.Count) : _pass;
        var outer = _inPass;
        pass.Clear();
        foreach (var pair in dicTimer) pass.Add(pair);
        _inPass = true;
        try
        {
            for (var i = 0; i < pass.Count; i++)
            {
                var (tag, element) = pass[i];
                if (!dicTimer.TryGetValue(tag, out var current) || !ReferenceEquals(current, element)) continue;
                element.currentTime += dt;
                if (!(element.currentTime > element.delay)) continue;
                if (element.repeatable) Restart(tag, element);
                else dicTimer.Remove(tag);
                element.action?.Invoke();
            }
        }
        finally
        {
            _inPass = outer;
            if (!outer) _pass.Clear();
        }
    }

    /// <summary>Removes every element without firing any.</summary>
    public void Clear() => dicTimer.Clear();

    /// <summary>Removes the element of <paramref name="tag"/> unfired; an unknown tag is ignored.</summary>
    public void RemoveTag(string tag)
    {
        if (tag is null || !dicTimer.TryGetValue(tag, out var element)) return;
        element.currentTime = 0f;
        dicTimer.Remove(tag);
    }

    // The overshoot past the delay is dropped, so a repeating element fires at most once per Update.
    // A counted element fires exactly repeatTime times and then leaves the table.
    private void Restart(string tag, TimerElement element)
    {
        element.currentTime = 0f;
        if (element.repeatTime < 1) return;
        element.repeatTime--;
        if (element.repeatTime > 0) return;
        element.repeatable = false;
        dicTimer.Remove(tag);
    }

    // Untagged elements must never replace each other, so each gets a fresh GUID.
    private static string UniqueTagIfEmpty(string? tag) => string.IsNullOrEmpty(tag) ? Guid.NewGuid().ToString() : tag;
}

/// <summary>One scheduled action of a <see cref="Timer"/>; its fields are the owner's to read and change.</summary>
public sealed class TimerElement
{
    public float delay;
    public Action? action;
    public bool repeatable;
    public int repeatTime;
    public float currentTime;

    public TimerElement(float delay, Action? action, bool repeatable)
    {
        this.delay = delay;
        this.action = action;
        this.repeatable = repeatable;
    }

    public TimerElement(float delay, Action? action, int repeatTime)
    {
        this.delay = delay;
        this.action = action;
        this.repeatTime = repeatTime;
        repeatable = repeatTime >= 1;
    }

    /// <summary>Time towards the delay, from 0 to 1; an element without a delay is at 1 once any time has passed.</summary>
    public float Progress()
    {
        if (delay <= 0f) return currentTime > 0f ? 1f : 0f;
        return Math.Clamp(currentTime / delay, 0f, 1f);
    }
}
