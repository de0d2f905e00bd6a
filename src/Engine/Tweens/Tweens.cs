using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// The tween library's entry point: value tweens by getter and setter, sequences, delayed calls, and kills by
/// target or id. Every tween starts playing on its own (call <see cref="Tween.Pause"/> to hold it) and is advanced
/// by the frame loop of the current runtime. The shortcuts for transforms and UI targets are extension methods
/// (<see cref="TransformTweens"/>, <see cref="TargetTweens"/>).
/// </summary>
public static class Tweens
{
    private static TweenManager? _manager;
    private static Runtime? _owner;

    /// <summary>The current runtime's tween manager (made and hooked into the frame loop on first use).</summary>
    public static TweenManager Manager
    {
        get
        {
            var runtime = Runtime.Current;
            if (_owner == runtime && _manager is not null) return _manager;
            var manager = runtime.Services.Get<TweenManager>();
            if (manager is null)
            {
                manager = new TweenManager(runtime);
                runtime.Services.Set(manager);
            }
            runtime.AddFrameService(manager);
            _owner = runtime;
            _manager = manager;
            return manager;
        }
    }

    public static Ease DefaultEase
    {
        get => Manager.DefaultEase;
        set => Manager.DefaultEase = value;
    }

    internal static Tween Make(TweenKind kind, float duration, out TweenCore core)
    {
        core = Manager.Acquire(kind, duration);
        return new Tween(core);
    }

    // ---- value tweens ------------------------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Make(TweenKind.ValueFloat, duration, out var c);
        c.GetFloat = getter;
        c.SetFloat = setter;
        c.EndValue = new Vector4(end, 0f, 0f, 0f);
        return t;
    }

    /// <summary>An int tweened as a float and rounded to the nearest whole number at each write.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int end, float duration)
    {
        var t = Make(TweenKind.ValueInt, duration, out var c);
        c.GetInt = getter;
        c.SetInt = setter;
        c.EndValue = new Vector4(end, 0f, 0f, 0f);
        return t;
    }

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = Make(TweenKind.ValueVector2, duration, out var c);
        c.GetVector2 = getter;
        c.SetVector2 = setter;
        c.EndValue = new Vector4(end.X, end.Y, 0f, 0f);
        return t;
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        var t = Make(TweenKind.ValueVector3, duration, out var c);
        c.GetVector3 = getter;
        c.SetVector3 = setter;
        c.EndValue = new Vector4(end, 0f);
        return t;
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Make(TweenKind.ValueColor, duration, out var c);
        c.GetColor = getter;
        c.SetColor = setter;
        c.EndValue = new Vector4(end.R, end.G, end.B, end.A);
        return t;
    }

    /// <summary>A rotation tweened the short way to <paramref name="end"/>.</summary>
    public static Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        var t = Make(TweenKind.ValueQuaternion, duration, out var c);
        c.GetQuaternion = getter;
        c.SetQuaternion = setter;
        c.EndRotation = Quaternion.Normalize(end);
        return t;
    }

    /// <summary>A rotation tweened to Euler angles <paramref name="endEuler"/> (degrees) with <paramref name="mode"/>.</summary>
    public static Tween Rotate(Func<Quaternion> getter, Action<Quaternion> setter, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = Make(TweenKind.ValueRotation, duration, out var c);
        c.GetQuaternion = getter;
        c.SetQuaternion = setter;
        c.EndValue = new Vector4(endEuler, 0f);
        c.RotateMode = mode;
        return t;
    }

    // ---- sequences, delayed calls and timers ---------------------------------------------------------------

    /// <summary>An empty sequence; it starts with the next frame like any tween.</summary>
    public static Sequence Sequence()
    {
        Make(TweenKind.Sequence, 0f, out var c);
        return new Sequence(c);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (of real time with <paramref name="realTime"/>); with loops, after each.</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false)
    {
        var t = Make(TweenKind.Timer, delay, out var c);
        c.TimerCallback = callback;
        c.RealTime = realTime;
        c.Ease = Ease.Linear;
        return t;
    }

    // ---- by target or id ----------------------------------------------------------------------------------

    /// <summary>Kills every tween and sequence whose target or id is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Kill(object targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    public static int Complete(object targetOrId) => Manager.Complete(targetOrId);

    public static int Pause(object targetOrId) => Manager.SetPaused(targetOrId, true);

    public static int Play(object targetOrId) => Manager.SetPaused(targetOrId, false);

    public static bool IsTweening(object targetOrId, bool playingOnly = false) => Manager.IsTweening(targetOrId, playingOnly);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
}
