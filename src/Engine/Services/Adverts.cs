namespace Quarnfell.Engine;

public enum AdvertKind
{
    Rewarded,
    Interstitial,
}

/// <summary>What watching a rewarded advert earned (the service's reward settings).</summary>
public readonly record struct AdvertReward(string Type, double Amount);

public sealed record AdvertError(string Message)
{
    public override string ToString() => Message;
}

/// <summary>The settings of one advert request (keywords for targeting).</summary>
public sealed class AdvertRequest
{
    public List<string> Keywords { get; } = new();

    public AdvertRequest AddKeyword(string keyword)
    {
        Keywords.Add(keyword);
        return this;
    }
}

/// <summary>One loaded advert. Its events are raised on the main thread.</summary>
public interface IAdvert
{
    AdvertKind Kind { get; }

    string UnitId { get; }

    /// <summary>The service's description of the load's answer.</summary>
    string ResponseInfo { get; }

    /// <summary>True while loaded, not shown yet and not destroyed.</summary>
    bool CanShow();

    /// <summary>Shows the advert full screen; a rewarded advert calls <paramref name="onReward"/> when the player earned it.</summary>
    void Show(Action<AdvertReward>? onReward = null);

    void Destroy();

    /// <summary>Revenue was paid: the value in millionths of the currency, and the currency code.</summary>
    event Action<long, string>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? Opened;

    event Action? Closed;

    event Action<AdvertError>? FailedToShow;
}

/// <summary>The advertising service: initialise once, then load adverts by unit; answers come on a later frame on the main thread.</summary>
public interface IAdvertService
{
    /// <summary>Asks for every callback on the main thread (the stand-ins always do so).</summary>
    bool RaiseEventsOnMainThread { get; set; }

    bool IsInitialized { get; }

    void Initialize(Action onInitialized);

    /// <summary>Loads an advert; <paramref name="onLoaded"/> gets the advert, or null and the error.</summary>
    void Load(AdvertKind kind, string unitId, AdvertRequest request, Action<IAdvert?, AdvertError?> onLoaded);
}

/// <summary>An advert of the stand-in services: state and events; the service decides how a show goes.</summary>
public sealed class Advert : IAdvert
{
    private readonly Action<Advert, Action<AdvertReward>?> _show;

    internal Advert(AdvertKind kind, string unitId, string responseInfo, Action<Advert, Action<AdvertReward>?> show)
    {
        Kind = kind;
        UnitId = unitId;
        ResponseInfo = responseInfo;
        _show = show;
    }

    public AdvertKind Kind { get; }

    public string UnitId { get; }

    public string ResponseInfo { get; }

    public bool IsShowing { get; private set; }

    public bool IsShown { get; private set; }

    public bool IsDestroyed { get; private set; }

    public event Action<long, string>? Paid;
    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? Opened;
    public event Action? Closed;
    public event Action<AdvertError>? FailedToShow;

    public bool CanShow() => !IsShown && !IsDestroyed;

    public void Show(Action<AdvertReward>? onReward = null)
    {
        if (!CanShow())
        {
            Log.Warning($"Advert {Kind} '{UnitId}' cannot be shown ({(IsDestroyed ? "destroyed" : "already shown")}).");
            return;
        }
        IsShown = true;
        _show(this, onReward);
    }

    public void Destroy()
    {
        IsDestroyed = true;
        IsShowing = false;
    }

    internal void RaiseOpened()
    {
        IsShowing = true;
        Raise(Opened, "opened");
        Raise(ImpressionRecorded, "impression");
    }

    internal void RaisePaid(long micros, string currency)
    {
        try { Paid?.Invoke(micros, currency); }
        catch (Exception e) { Log.Exception(e, null, "an advert paid listener"); }
    }

    internal void RaiseClicked() => Raise(Clicked, "clicked");

    internal void RaiseClosed()
    {
        IsShowing = false;
        Raise(Closed, "closed");
    }

    internal void RaiseFailedToShow(AdvertError error)
    {
        IsShowing = false;
        try { FailedToShow?.Invoke(error); }
        catch (Exception e) { Log.Exception(e, null, "an advert failure listener"); }
    }

    internal static void Grant(Action<AdvertReward>? onReward, AdvertReward reward)
    {
        try { onReward?.Invoke(reward); }
        catch (Exception e) { Log.Exception(e, null, "an advert reward callback"); }
    }

    private static void Raise(Action? handler, string what)
    {
        try { handler?.Invoke(); }
        catch (Exception e) { Log.Exception(e, null, $"an advert {what} listener"); }
    }
}

/// <summary>How the scripted fake answers a load and a show of one kind.</summary>
public enum ScriptedAdvertOutcome
{
    /// <summary>Loads, shows, grants the reward (rewarded adverts) and closes.</summary>
    Rewarded,
    /// <summary>Loads and shows, then closes without a reward.</summary>
    ClosedWithoutReward,
    FailsToLoad,
    /// <summary>Loads, then fails to open its full-screen content.</summary>
    FailsToShow,
}

/// <summary>
/// An advert service for tests: each kind answers as its outcome says. Loads answer inside the call unless
/// <see cref="HoldLoads"/>, when they wait for <see cref="CompletePendingLoads"/>; a show plays out inside the call.
/// </summary>
public sealed class ScriptedAdvertService : IAdvertService
{
    private readonly List<Action> _pendingLoads = new();

    public bool RaiseEventsOnMainThread { get; set; }

    public bool IsInitialized { get; private set; }

    public ScriptedAdvertOutcome RewardedOutcome { get; set; } = ScriptedAdvertOutcome.Rewarded;

    public ScriptedAdvertOutcome InterstitialOutcome { get; set; } = ScriptedAdvertOutcome.ClosedWithoutReward;

    public AdvertReward Reward { get; set; } = new("coins", 1);

    public bool HoldLoads { get; set; }

    public int PendingLoadCount => _pendingLoads.Count;

    public List<(AdvertKind Kind, string UnitId)> LoadRequests { get; } = new();

    public List<AdvertKind> Shows { get; } = new();

    public void Initialize(Action onInitialized)
    {
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void Load(AdvertKind kind, string unitId, AdvertRequest request, Action<IAdvert?, AdvertError?> onLoaded)
    {
        LoadRequests.Add((kind, unitId));
        var outcome = kind == AdvertKind.Rewarded ? RewardedOutcome : InterstitialOutcome;
        void Answer()
        {
            if (outcome == ScriptedAdvertOutcome.FailsToLoad) onLoaded(null, new AdvertError("No fill."));
            else onLoaded(new Advert(kind, unitId, "scripted", (ad, onReward) => Play(ad, onReward, outcome)), null);
        }
        if (HoldLoads) _pendingLoads.Add(Answer);
        else Answer();
    }

    public void CompletePendingLoads()
    {
        var loads = _pendingLoads.ToArray();
        _pendingLoads.Clear();
        foreach (var load in loads) load();
    }

    private void Play(Advert ad, Action<AdvertReward>? onReward, ScriptedAdvertOutcome outcome)
    {
        Shows.Add(ad.Kind);
        if (outcome == ScriptedAdvertOutcome.FailsToShow)
        {
            ad.RaiseFailedToShow(new AdvertError("The advert could not be shown."));
            return;
        }
        ad.RaiseOpened();
        if (outcome == ScriptedAdvertOutcome.Rewarded && ad.Kind == AdvertKind.Rewarded)
        {
            ad.RaisePaid(1000, "USD");
            Advert.Grant(onReward, Reward);
        }
        ad.RaiseClosed();
    }
}
