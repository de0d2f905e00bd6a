using System.Globalization;
using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// The desktop's stand-in for the advertising service. Initialising and loading answer on a later frame; showing an
/// advert covers the game with a full-screen overlay (drawn on the screen list, above everything) for
/// <see cref="ShowSeconds"/> seconds of real time with a countdown and a close control. A rewarded advert that runs
/// to the end grants its reward and closes; closed early (the control or Escape), it closes without one. While the
/// overlay shows, the game's input is blocked.
/// </summary>
public sealed class LocalAdvertService : IAdvertService, IFrameService, IDrawSource
{
    /// <summary>Above every sorting layer the game uses.</summary>
    public const int OverlaySortingLayer = 1_000_000;

    private const float CloseSize = 56f;
    private const float Margin = 24f;

    private readonly NextFrameQueue _answers = new();
    private Advert? _showing;
    private Action<AdvertReward>? _onReward;
    private double _shownAt;
    private bool _closeArmed;
    private bool _inputWasBlocked;
    private bool _registeredForDrawing;
    private int _countdownShown = -1;
    private string _countdownText = string.Empty;

    public bool RaiseEventsOnMainThread { get; set; } = true;

    public bool IsInitialized { get; private set; }

    /// <summary>Seconds an advert stays on screen before it ends by itself.</summary>
    public float ShowSeconds { get; set; } = 5f;

    public AdvertReward Reward { get; set; } = new("reward", 1);

    public bool IsShowing => _showing is not null;

    /// <summary>Whole seconds left on the countdown (0 when nothing shows).</summary>
    public int SecondsLeft => _showing is null ? 0 : (int)MathF.Ceiling(Math.Max(0f, ShowSeconds - (float)(Runtime.Current.RealTime - _shownAt)));

    /// <summary>The close control, in screen pixels (origin lower-left).</summary>
    public Rect CloseButtonRect
    {
        get
        {
            var app = Runtime.Current.App;
            return new Rect(app.ScreenWidth - Margin - CloseSize, app.ScreenHeight - Margin - CloseSize, CloseSize, CloseSize);
        }
    }

    public void Initialize(Action onInitialized)
    {
        _answers.Enqueue(() =>
        {
            IsInitialized = true;
            onInitialized?.Invoke();
        }, "the advert service's initialisation callback");
    }

    public void Load(AdvertKind kind, string unitId, AdvertRequest request, Action<IAdvert?, AdvertError?> onLoaded)
    {
        _answers.Enqueue(() => onLoaded(new Advert(kind, unitId, $"local stand-in for '{unitId}'", Begin), null), "an advert load callback");
    }

    private void Begin(Advert ad, Action<AdvertReward>? onReward)
    {
        if (_showing is not null)
        {
            ad.RaiseFailedToShow(new AdvertError("Another advert is on screen."));
            return;
        }
        var runtime = Runtime.Current;
        _showing = ad;
        _onReward = onReward;
        _shownAt = runtime.RealTime;
        _closeArmed = false;
        _countdownShown = -1;
        _inputWasBlocked = runtime.Input.Blocked;
        runtime.Input.Blocked = true;
        FrameDraw.Current.Register(this);
        _registeredForDrawing = true;
        Log.Info($"Showing the local {ad.Kind} advert for {ShowSeconds.ToString(CultureInfo.InvariantCulture)} s.");
        ad.RaiseOpened();
    }

    void IFrameService.RunFrame(Runtime runtime)
    {
        _answers.RunDue();
        if (_showing is null) return;

        // The overlay reads the raw input: the game's view of it is blocked while the advert shows.
        var input = Runtime.Current.Input;
        var closeRect = CloseButtonRect;
        if (input.PointerDown) _closeArmed = closeRect.Contains(input.PointerPosition);
        var closedByHand = input.GetKeyDown(Key.Escape) || (input.PointerUp && _closeArmed && closeRect.Contains(input.PointerPosition));
        if (input.PointerUp) _closeArmed = false;

        var finished = Runtime.Current.RealTime - _shownAt >= ShowSeconds - 1e-6;
        if (finished) End(granted: _showing.Kind == AdvertKind.Rewarded);
        else if (closedByHand) End(granted: false);
    }

    private void End(bool granted)
    {
        var ad = _showing!;
        var onReward = _onReward;
        _showing = null;
        _onReward = null;
        Runtime.Current.Input.Blocked = _inputWasBlocked;
        if (_registeredForDrawing) FrameDraw.Current.Unregister(this);
        _registeredForDrawing = false;
        if (granted)
        {
            ad.RaisePaid(0, "USD");
            Advert.Grant(onReward, Reward);
        }
        Log.Info(granted ? "The local advert ended; the reward is granted." : "The local advert was closed.");
        ad.RaiseClosed();
    }

    public void CollectDraws(FrameDraw frame)
    {
        if (_showing is null) return;
        var app = Runtime.Current.App;
        var size = new Vector2(app.ScreenWidth, app.ScreenHeight);
        var centre = size / 2f;
        var order = 0;

        Add(frame, new DrawItem { Kind = DrawKind.Rect, Position = centre, Size = size, Color = new Color(0.03f, 0.03f, 0.06f, 0.94f) }, ref order);
        var panel = new Vector2(MathF.Min(560f, size.X - 2 * Margin), MathF.Min(300f, size.Y - 2 * Margin));
        Add(frame, new DrawItem
        {
            Kind = DrawKind.RoundedRect, Position = centre, Size = panel, Radius = 16f,
            Color = new Color(0.16f, 0.2f, 0.32f), OutlineColor = new Color(0.9f, 0.75f, 0.3f), Thickness = 3f,
        }, ref order);

        var rewarded = _showing.Kind == AdvertKind.Rewarded;
        AddText(frame, rewarded ? "Rewarded advert" : "Advert", new Vector2(centre.X, centre.Y + panel.Y * 0.28f), 36f, ref order);
        // The countdown's text changes once a second, so it is made once a second.
        var left = SecondsLeft;
        if (left != _countdownShown)
        {
            _countdownShown = left;
            _countdownText = rewarded ? $"Reward in {left} s" : $"Closes in {left} s";
        }
        AddText(frame, _countdownText, new Vector2(centre.X, centre.Y), 28f, ref order);

        var elapsed = (float)Math.Clamp((Runtime.Current.RealTime - _shownAt) / Math.Max(ShowSeconds, 1e-3f), 0.0, 1.0);
        var bar = new Vector2(panel.X * 0.8f, 14f);
        var barCentre = new Vector2(centre.X, centre.Y - panel.Y * 0.25f);
        Add(frame, new DrawItem { Kind = DrawKind.Rect, Position = barCentre, Size = bar, Color = new Color(0.08f, 0.08f, 0.12f) }, ref order);
        var filled = new Vector2(bar.X * elapsed, bar.Y);
        Add(frame, new DrawItem
        {
            Kind = DrawKind.Rect, Position = new Vector2(barCentre.X - bar.X / 2f + filled.X / 2f, barCentre.Y), Size = filled,
            Color = new Color(0.95f, 0.78f, 0.25f),
        }, ref order);

        var close = CloseButtonRect;
        Add(frame, new DrawItem
        {
            Kind = DrawKind.RoundedRect, Position = close.Center, Size = close.Size, Radius = 10f,
            Color = new Color(0.75f, 0.2f, 0.2f), OutlineColor = Color.White, Thickness = 2f,
        }, ref order);
        AddText(frame, "X", close.Center, 30f, ref order);
        AddText(frame, rewarded ? "Close early: no reward (Esc)" : "Close (Esc)", new Vector2(close.Center.X - 150f, close.Center.Y), 18f, ref order);
    }

    private static void AddText(FrameDraw frame, string text, Vector2 position, float size, ref int order) =>
        Add(frame, new DrawItem
        {
            Kind = DrawKind.Text, Position = position, Text = text, FontSize = size, Align = TextAlign.MiddleCenter, Color = Color.White,
        }, ref order);

    private static void Add(FrameDraw frame, DrawItem item, ref int order)
    {
        item.Space = DrawSpace.Screen;
        item.SortingLayer = OverlaySortingLayer;
        item.Order = order++;
        frame.Screen.Add(item);
    }
}
