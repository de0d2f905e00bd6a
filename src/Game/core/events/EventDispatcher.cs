using Quarnfell.Engine;

namespace Brennix.Utilities;

/// <summary>
/// The gameplay and economy bus: text keys to ordered chains of listeners that take an optional payload map.
///
/// Rules every caller relies on:
///  - posting is synchronous and has no exception barrier: a throwing listener stops the post and the exception
///    reaches the poster;
///  - a listener registered twice is called twice per post, and one removal takes out one registration (the last);
///  - a post captures the chain when it starts, so listeners removed during the post are still called by it and
///    listeners added during it are first called by the next post;
///  - a key whose chain became empty keeps its entry until its next post, which drops the entry and calls nothing.
/// Listeners take a nullable map (most keys are posted with none).
/// The bus holds listener references only; listeners remove themselves when their component is disabled or destroyed.
/// </summary>
public static class EventDispatcher
{
    // A multicast delegate is an immutable chain: capturing it at post time is free and invoking it allocates nothing.
    private static readonly Dictionary<string, Action<Dictionary<string, object>?>?> listeners = new(StringComparer.Ordinal);

    public static void RegisterListener(string key, Action<Dictionary<string, object>?> listener)
    {
        listeners.TryGetValue(key, out var chain);
        listeners[key] = chain + listener;
    }

    public static void PostEvent(string key, Dictionary<string, object>? payload = null)
    {
        if (!listeners.TryGetValue(key, out var chain)) return;
        if (chain is null)
        {
            listeners.Remove(key);
            return;
        }
        chain(payload);
    }

    public static void RemoveListener(string key, Action<Dictionary<string, object>?> listener)
    {
        if (!listeners.TryGetValue(key, out var chain)) return;
        listeners[key] = chain - listener;
    }

    public static void ClearListener(string key) => listeners.Remove(key);

    public static void ClearAllListener() => listeners.Clear();

    /// <summary>How many registrations the key holds (0 for an emptied or unknown key).</summary>
    public static int ListenerCount(string key) =>
        listeners.TryGetValue(key, out var chain) && chain is not null ? chain.GetInvocationList().Length : 0;

    /// <summary>Whether the key has an entry, also an emptied one that its next post will drop.</summary>
    public static bool HasEntry(string key) => listeners.ContainsKey(key);
}
