/*
 * Moves a number from a start to a finish value along an easing curve, and separately simulates a
 * spring pulled back towards a fixed value. SimpleTween.Create builds a SimpleTweener, whose
 * constructor looks up its curve in tweenMap. Neither object advances by itself: the owner calls
 * Update each step, then receives the value through onUpdate or reads it from Current, or from
 * GetValue for the spring. The curves are pure functions of elapsed time over duration, while the
 * tweener and the spring carry state between updates.
 */
using Quarnfell.Engine;

/// <summary>The easing curves of <see cref="SimpleTween"/>. The bounce curves keep their historic order: out before in.</summary>
public enum EaseType
{
    Linear = 0, InSine = 1, OutSine = 2, InOutSine = 3, InQuad = 4, OutQuad = 5, InOutQuad = 6, InCubic = 7, OutCubic = 8,
    InOutCubic = 9, InQuart = 10, OutQuart = 11, InOutQuart = 12, InQuint = 13, OutQuint = 14, InOutQuint = 15, InExpo = 16,
    OutExpo = 17, InOutExpo = 18, InCirc = 19, OutCirc = 20, InOutCirc = 21, InBack = 22, OutBack = 23, InOutBack = 24,
    InElastic = 25, OutElastic = 26, InOutElastic = 27, OutBounce = 28, InBounce = 29, InOutBounce = 30,
}

/// <summary>Normalised time to eased progress.</summary>
public delegate float TweenFunc(float x);

/// <summary>
/// The in-house easing curves (normalised; none clamps its input) and a factory of hand-advanced tweeners. Separate
/// from the tween library the rest of the game uses.
/// </summary>
public static class SimpleTween
{
    /// <summary>
    /// Sets how far the back curves overshoot: with this value IN_BACK dips to about -0.1 near x =
    /// 0.42, and OUT_BACK peaks at about 1.1 near x = 0.58.
    /// </summary>
    public const float c1 = 1.70158f;
    public const float c2 = c1 * 1.525f;
    /// <summary>
    /// Must stay c1 + 1, so that IN_BACK ends at c3 - c1 = 1 and OUT_BACK starts at 1 - c3 + c1 =
    /// 0.
    /// </summary>
    public const float c3 = c1 + 1f;
    /// <summary>
    /// Gives IN_ELASTIC and OUT_ELASTIC one full swing per 0.3 of x, since 10 * 0.3 * c4 = 2π.
    /// </summary>
    public const float c4 = 2f * MathF.PI / 3f;
    /// <summary>
    /// Gives IN_OUT_ELASTIC one full swing per 0.225 of x, since 20 * 0.225 * c5 = 2π.
    /// </summary>
    public const float c5 = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// An EaseType added without an entry here compiles, but makes the SimpleTweener constructor
    /// throw.
    /// </summary>
    public static readonly Dictionary<EaseType, TweenFunc> tweenMap = new()
    {
        [EaseType.Linear] = LINEAR, [EaseType.InSine] = IN_SINE, [EaseType.OutSine] = OUT_SINE, [EaseType.InOutSine] = IN_OUT_SINE,
        [EaseType.InQuad] = IN_QUAD, [EaseType.OutQuad] = OUT_QUAD, [EaseType.InOutQuad] = IN_OUT_QUAD,
        [EaseType.InCubic] = IN_CUBIC, [EaseType.OutCubic] = OUT_CUBIC, [EaseType.InOutCubic] = IN_OUT_CUBIC,
        [EaseType.InQuart] = IN_QUART, [EaseType.OutQuart] = OUT_QUART, [EaseType.InOutQuart] = IN_OUT_QUART,
        [EaseType.InQuint] = IN_QUINT, [EaseType.OutQuint] = OUT_QUINT, [EaseType.InOutQuint] = IN_OUT_QUINT,
        [EaseType.InExpo] = IN_EXPO, [EaseType.OutExpo] = OUT_EXPO, [EaseType.InOutExpo] = IN_OUT_EXPO,
        [EaseType.InCirc] = IN_CIRC, [EaseType.OutCirc] = OUT_CIRC, [EaseType.InOutCirc] = IN_OUT_CIRC,
        [EaseType.InBack] = IN_BACK, [EaseType.OutBack] = OUT_BACK, [EaseType.InOutBack] = IN_OUT_BACK,
        [EaseType.InElastic] = IN_ELASTIC, [EaseType.OutElastic] = OUT_ELASTIC, [EaseType.InOutElastic] = IN_OUT_ELASTIC,
        [EaseType.OutBounce] = OUT_BOUNCE, [EaseType.InBounce] = IN_BOUNCE, [EaseType.InOutBounce] = IN_OUT_BOUNCE,
    };

    public static SimpleTweener Create(float start, float finish, float duration, Action<float>? onUpdate, EaseType easeType,
        Action? onStart = null, Action? onFinish = null) =>
        new(start, finish, duration, onUpdate, easeType, onStart, onFinish);

    public static float LINEAR(float x) => x;
    public static float IN_SINE(float x) => 1f - MathF.Cos(x * MathF.PI / 2f);
    public static float OUT_SINE(float x) => MathF.Sin(x * MathF.PI / 2f);
    public static float IN_OUT_SINE(float x) => -(MathF.Cos(MathF.PI * x) - 1f) / 2f;
    public static float IN_QUAD(float x) => x * x;
    public static float OUT_QUAD(float x) => 1f - (1f - x) * (1f - x);
    /// <summary>
    /// Both halves give 0.5 at the midpoint, so the curve has no jump; x = 0.75 gives 1 - 0.5² / 2
    /// = 0.875. The cubic, quart and quint forms join the same way, their factors 4, 8 and 16
    /// bringing the first half to 0.5.
    /// </summary>
    public static float IN_OUT_QUAD(float x) => x < 0.5f ? 2f * x * x : 1f - MathF.Pow(2f - 2f * x, 2f) / 2f;
    public static float IN_CUBIC(float x) => x * x * x;
    public static float OUT_CUBIC(float x) => 1f - MathF.Pow(1f - x, 3f);
    public static float IN_OUT_CUBIC(float x) => x < 0.5f ? 4f * x * x * x : 1f - MathF.Pow(2f - 2f * x, 3f) / 2f;
    public static float IN_QUART(float x) => x * x * x * x;
    public static float OUT_QUART(float x) => 1f - MathF.Pow(1f - x, 4f);
    public static float IN_OUT_QUART(float x) => x < 0.5f ? 8f * x * x * x * x : 1f - MathF.Pow(2f - 2f * x, 4f) / 2f;
    public static float IN_QUINT(float x) => x * x * x * x * x;
    public static float OUT_QUINT(float x) => 1f - MathF.Pow(1f - x, 5f);
    public static float IN_OUT_QUINT(float x) => x < 0.5f ? 16f * x * x * x * x * x : 1f - MathF.Pow(2f - 2f * x, 5f) / 2f;
    /// <summary>
    /// The power alone would give 2^-10, about 0.001, at x = 0, so the exact test makes the curve
    /// start at 0.
    /// </summary>
    public static float IN_EXPO(float x) => x == 0f ? 0f : MathF.Pow(2f, 10f * x - 10f);
    /// <summary>
    /// Here the end needs the exact test: the formula stops at 1 - 2^-10, about 0.999, at x = 1.
    /// </summary>
    public static float OUT_EXPO(float x) => x == 1f ? 1f : 1f - MathF.Pow(2f, -10f * x);

    public static float IN_OUT_EXPO(float x) =>
        x == 0f ? 0f : x == 1f ? 1f : x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : (2f - MathF.Pow(2f, 10f - 20f * x)) / 2f;

    /// <summary>
    /// Beyond x = 1 the root's argument is negative and the result is NaN; SimpleTweener replaces
    /// it with the finish value before its callbacks run.
    /// </summary>
    public static float IN_CIRC(float x) => 1f - MathF.Sqrt(1f - x * x);
    public static float OUT_CIRC(float x) => MathF.Sqrt(1f - (x - 1f) * (x - 1f));

    public static float IN_OUT_CIRC(float x) =>
        x < 0.5f ? (1f - MathF.Sqrt(1f - 4f * x * x)) / 2f : (MathF.Sqrt(1f - MathF.Pow(2f - 2f * x, 2f)) + 1f) / 2f;

    public static float IN_BACK(float x) => c3 * x * x * x - c1 * x * x;
    public static float OUT_BACK(float x) => 1f + c3 * MathF.Pow(x - 1f, 3f) + c1 * MathF.Pow(x - 1f, 2f);

    /// <summary>
    /// Each half is a back curve squeezed into half the range, with c2 as the larger overshoot;
    /// both reach 0.5 at the midpoint because the c2 terms cancel there.
    /// </summary>
    public static float IN_OUT_BACK(float x) =>
        x < 0.5f
            ? MathF.Pow(2f * x, 2f) * ((c2 + 1f) * 2f * x - c2) / 2f
            : (MathF.Pow(2f * x - 2f, 2f) * ((c2 + 1f) * (2f * x - 2f) + c2) + 2f) / 2f;

    /// <summary>
    /// The exact test at 0 removes a leftover of about -0.0005; at x = 1 the sine term already
    /// gives 1, apart from rounding.
    /// </summary>
    public static float IN_ELASTIC(float x) =>
        x == 0f ? 0f : x == 1f ? 1f : -MathF.Pow(2f, 10f * x - 10f) * MathF.Sin((10f * x - 10.75f) * c4);

    public static float OUT_ELASTIC(float x) =>
        x == 0f ? 0f : x == 1f ? 1f : MathF.Pow(2f, -10f * x) * MathF.Sin((10f * x - 0.75f) * c4) + 1f;

    public static float IN_OUT_ELASTIC(float x) =>
        x == 0f ? 0f : x == 1f ? 1f
        : x < 0.5f ? -(MathF.Pow(2f, 20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * c5)) / 2f
        : MathF.Pow(2f, 10f - 20f * x) * MathF.Sin((20f * x - 11.125f) * c5) / 2f + 1f;

    /// <summary>
    /// Four arcs of one parabola, each shifted to its own low point. As n = d², every arc meets its
    /// neighbour at 1: at x = 2 / d the second gives 0.5² + 0.75 = 1 and the third 0.25² + 0.9375 =
    /// 1. Changing n or d alone opens gaps.
    /// </summary>
    public static float OUT_BOUNCE(float x)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (x < 1f / d) return n * x * x;
        if (x < 2f / d) { x -= 1.5f / d; return n * x * x + 0.75f; }
        if (x < 2.5f / d) { x -= 2.25f / d; return n * x * x + 0.9375f; }
        x -= 2.625f / d;
        return n * x * x + 0.984375f;
    }

    public static float IN_BOUNCE(float x) => 1f - OUT_BOUNCE(1f - x);

    /// <summary>
    /// Runs the mirrored bounce in the first half and the plain one in the second, each at double
    /// speed and half height; x = 0.25 gives (1 - 0.765625) / 2, about 0.117.
    /// </summary>
    public static float IN_OUT_BOUNCE(float x) => x < 0.5f ? (1f - OUT_BOUNCE(1f - 2f * x)) / 2f : (1f + OUT_BOUNCE(2f * x - 1f)) / 2f;
}

/// <summary>
/// A value tween its owner advances by hand. Each update: <c>onStart</c> while no time has passed yet (so a first update
/// with dt 0 runs it again next time), then the eased value (ratio not clamped), then the finish value once past the
/// duration, then <c>onUpdate</c>. There is no finished state: updates past the end keep reporting the finish value;
/// <c>onFinish</c> runs once, at the first update past the duration.
/// </summary>
public sealed class SimpleTweener
{
    /// <summary>
    /// Only ever added to, so a tweener cannot be rewound; playing again takes a new instance.
    /// </summary>
    private float timePassed;
    private readonly TweenFunc func;
    private readonly float start;
    private readonly float finish;
    private float current;
    private readonly float duration;
    private readonly float distance;
    private readonly Action<float>? onUpdate;
    private readonly Action? onStart;
    private readonly Action? onFinish;
    private bool finishCalled;

    public SimpleTweener(float start, float finish, float duration, Action<float>? onUpdate, EaseType easeType,
        Action? onStart = null, Action? onFinish = null)
    {
        func = SimpleTween.tweenMap.TryGetValue(easeType, out var f)
            ? f
            : throw new ArgumentOutOfRangeException(nameof(easeType), easeType, "Unknown ease type.");
        this.start = start;
        this.finish = finish;
        current = start;
        this.duration = duration;
        distance = finish - start;
        this.onUpdate = onUpdate;
        this.onStart = onStart;
        this.onFinish = onFinish;
    }

    /// <summary>The value last computed.</summary>
    public float Current => current;

    /// <summary>
    /// Steps by the unscaled frame time, whereas Spring.Update() uses GameTime.DeltaTime.
    /// </summary>
    public void Update() => Update(GameTime.UnscaledDeltaTime);

    public void Update(float dt)
    {
        if (timePassed == 0f) onStart?.Invoke();
        timePassed += dt;
        current = start + func(timePassed / duration) * distance;
        // Strictly greater: with duration 1 and steps of 0.5, the second update reports the
        // curve's value at 1 and the third one finishes.
        if (timePassed > duration)
        {
            // Discards the eased value, whose ratio is now above 1, where curves can overshoot or
            // give NaN.
            current = start + distance;
            if (!finishCalled)
            {
                // Set before the call, so an onFinish that calls Update again does not run itself
                // a second time.
                finishCalled = true;
                onFinish?.Invoke();
            }
        }
        // Comes after onFinish, so an onFinish that needs the final value must read Current, which
        // already holds it.
        onUpdate?.Invoke(current);
    }
}

/// <summary>A damped spring value, one semi-implicit Euler step per update (velocity first, then position).</summary>
public sealed class Spring
{
    private float x;
    private float k;
    private float d;
    private readonly float target;
    private float v;
#pragma warning disable IDE0052 // kept as given, never read
    private readonly float origin;
#pragma warning restore IDE0052

    public Spring(float origin, float stiffness, float dampening)
    {
        // The value starts on its target with no velocity, so updates leave it there until Pull
        // displaces it.
        x = target = this.origin = origin;
        k = stiffness;
        d = dampening;
    }

    public void Update() => OnUpdate(GameTime.DeltaTime);

    public void Update(float dt) => OnUpdate(dt);

    private void OnUpdate(float dt)
    {
        // Stiffness pulls towards the target and damping opposes the velocity. From rest,
        // displaced by 1 with k = 100, d = 10 and dt = 0.02, v becomes -2 and x moves from 1 to
        // 0.96. The position step must use the new velocity, so the two lines cannot be swapped.
        v += (-d * v - k * (x - target)) * dt;
        x += v * dt;
    }

    /// <summary>Sets the stiffness and damping and displaces the value by <paramref name="force"/>; the velocity is kept.</summary>
    public void Pull(float force, float stiffness, float dampening)
    {
        k = stiffness;
        d = dampening;
        // Adds to the present displacement, so pulls made before the spring has settled
        // accumulate.
        x += force;
    }

    public float GetValue() => x;

    public void ResetValue()
    {
        // Without clearing the velocity, the next update would carry the value off the target
        // again; stiffness and damping stay as last set.
        v = 0f;
        x = target;
    }
}
