namespace Quarnfell.Engine;

/// <summary>How a purchase request ended.</summary>
public enum PurchaseResult
{
    Purchased,
    Cancelled,
}

/// <summary>
/// The store that takes real money: it alone decides whether a paid item was bought. The answer comes once, on the
/// main thread (a later frame for a real store or the desktop stand-in; inside the call for the scripted one).
/// </summary>
public interface IPurchaseService
{
    /// <summary>Asks the player to buy <paramref name="productId"/> (shown as <paramref name="displayName"/>); <paramref name="onResult"/> gets the answer.</summary>
    void Purchase(string productId, string displayName, Action<PurchaseResult> onResult);
}

/// <summary>A purchase service for tests: every request answers <see cref="Outcome"/> inside the call, or waits while <see cref="Hold"/>.</summary>
public sealed class ScriptedPurchaseService : IPurchaseService
{
    private readonly List<(string Id, Action<PurchaseResult> OnResult)> _pending = new();

    public PurchaseResult Outcome { get; set; } = PurchaseResult.Purchased;

    public bool Hold { get; set; }

    /// <summary>Every product asked for, in order.</summary>
    public List<string> Requests { get; } = new();

    public int PendingCount => _pending.Count;

    public void Purchase(string productId, string displayName, Action<PurchaseResult> onResult)
    {
        Requests.Add(productId);
        if (Hold) _pending.Add((productId, onResult));
        else Answer(onResult, Outcome);
    }

    /// <summary>Answers the held requests with <paramref name="result"/>.</summary>
    public void Complete(PurchaseResult result)
    {
        var pending = _pending.ToArray();
        _pending.Clear();
        foreach (var (_, onResult) in pending) Answer(onResult, result);
    }

    private static void Answer(Action<PurchaseResult> onResult, PurchaseResult result)
    {
        try { onResult(result); }
        catch (Exception e) { Log.Exception(e, null, "a purchase result callback"); }
    }
}
