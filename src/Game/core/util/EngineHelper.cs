using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.Helper;

/// <summary>
/// Small helpers for components. The delays run as routines on the host: only while its object is active, and they
/// stop without calling back when it is deactivated or destroyed. Seconds are game seconds.
/// </summary>
public static class EngineHelper
{
    public delegate void Task();

    public static Vector2 Down = new(0.03f, -0.97f);

    public static readonly string strNull = "null";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Calls <paramref name="onComplete"/> <paramref name="numberFrame"/> frames later (0 or less: at once, inside this call).</summary>
    public static Routine DelayFrame(this Component host, int numberFrame, Action? onComplete) => host.StartRoutine(DelayFrameRoutine(numberFrame, onComplete));

    /// <summary>Calls <paramref name="onComplete"/> after <paramref name="delay"/> seconds (0 or less: on the next frame).</summary>
    public static Routine DelayWait(this Component host, float delay, Action? onComplete) => host.StartRoutine(DelayWaitRoutine(delay, onComplete));

    // The call is bound to the task itself and named after its method, so cancelling by that name finds it.
    public static void InvokeExtension(this Component host, Task task, float delay) => host.Invoke(task.Method.Name, task.Invoke, delay);

    public static void InvokeRepeatExtension(this Component host, Task task, float delay, float repeatRate) =>
        host.InvokeRepeating(task.Method.Name, task.Invoke, delay, repeatRate);

    public static void CancelInvokeExtension(this Component host, Task task) => host.CancelInvoke(task.Method.Name);

    /// <summary>The epoch plus <paramref name="seconds"/>, of kind UTC.</summary>
    public static DateTime ConvertToDateTime(long seconds) => Epoch.AddSeconds(seconds);

    /// <summary>Whole seconds from the epoch, truncated toward zero; the kind is not looked at.</summary>
    public static long ConvertToTotalSeconds(DateTime dateTime) => (dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// True when the collider's object carries one of <paramref name="tags"/>, walked in order; a null or empty tag ends
    /// the walk with false. False for a missing collider or list.
    /// </summary>
    public static bool CompareTag(this Component? collision, IList<string>? tags)
    {
        if (!collision.Exists() || tags is null) return false;
        foreach (var tag in tags)
        {
            if (string.IsNullOrEmpty(tag)) return false;
            if (collision.CompareTag(tag)) return true;
        }
        return false;
    }

    /// <summary>True when <paramref name="point"/> lies in or on the collider's shape (false for a missing collider).</summary>
    public static bool IsPointWithinCollider(this Collider? collider, Vector2 point) => collider.Exists() && collider.OverlapPoint(point);

    /// <summary>
    /// The 3D form, over a box bound (the engine has no 3D physics, so a 3D shape is its box or its sphere): true when
    /// the point lies in or on the box.
    /// </summary>
    public static bool IsPointWithinCollider(this ColliderBounds box, Vector3 point)
    {
        var min = box.Min;
        var max = box.Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>The 3D form over a sphere bound: true when the point lies in or on the sphere.</summary>
    public static bool IsPointWithinCollider(this SphereBounds sphere, Vector3 point) =>
        Vector3.DistanceSquared(sphere.Center, point) <= sphere.Radius * sphere.Radius;

    /// <summary>Copies, in order, anchor minimum, anchor maximum, anchored position, size delta, local Euler angles and pivot.</summary>
    public static void CopyRectTransform(this UIRect from, UIRect to)
    {
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.AnchoredPosition = from.AnchoredPosition;
        to.SizeDelta = from.SizeDelta;
        to.Transform.LocalEulerAngles = from.Transform.LocalEulerAngles;
        to.Pivot = from.Pivot;
    }

    /// <summary>Sets the start colour's red, green and blue, keeping its alpha.</summary>
    public static ParticleEffect ChangeColorParticle(this ParticleEffect particles, Color color)
    {
        particles.StartColor = color.WithAlpha(particles.StartColor.A);
        return particles;
    }

    public static void Scale(this Transform transform, float scale) => transform.LocalScale = new Vector3(scale, scale, scale);

    public static void RotateLocalEuler(this Transform transform, float angle) => transform.LocalEulerAngles = new Vector3(0f, 0f, angle);

    /// <summary>Keeps red, green and blue; sets the alpha (a sprite renderer or any UI graphic).</summary>
    public static T ChangeAlpha<T>(this T target, float newAlpha) where T : IColorTarget
    {
        target.Color = target.Color.WithAlpha(newAlpha);
        return target;
    }

    public static T ChangeColor<T>(this T target, Color color) where T : IColorTarget
    {
        target.Color = color;
        return target;
    }

    /// <summary>A new list of each element's own copy, in order.</summary>
    public static List<T> Clone<T>(this IList<T> list) where T : ICloneable
    {
        var copy = new List<T>(list.Count);
        foreach (var item in list) copy.Add((T)item.Clone());
        return copy;
    }

    /// <summary>Clears the trail's points and keeps it from drawing until <see cref="ShowTrail"/>.</summary>
    public static void HideTrail(this TrailRenderer trail)
    {
        var hider = HiderOf(trail);
        hider.Hide();
    }

    /// <summary>Gives the trail its duration back two frame ends later, when its object is active.</summary>
    public static void ShowTrail(this TrailRenderer trail) => HiderOf(trail).Show();

    private static HideTrail HiderOf(TrailRenderer trail) =>
        trail.GetComponent<HideTrail>() ?? trail.SceneObject.AddComponent<HideTrail>();

    private static IEnumerator DelayFrameRoutine(int numberFrame, Action? onComplete)
    {
        for (var counter = 0; counter < numberFrame; counter++) yield return null;
        onComplete?.Invoke();
    }

    private static IEnumerator DelayWaitRoutine(float delay, Action? onComplete)
    {
        yield return Yielder.Wait(delay);
        onComplete?.Invoke();
    }
}

/// <summary>A sphere in world space, the 3D bound <see cref="EngineHelper.IsPointWithinCollider(SphereBounds, Vector3)"/> tests.</summary>
public readonly record struct SphereBounds(Vector3 Center, float Radius);

/// <summary>Hides a trail at once and shows it again two frames later, with the duration it had when this was created.</summary>
public class HideTrail : Component
{
    public float time;
    private TrailRenderer? trail;
    public bool isInit;

    public TrailRenderer Trail => trail ??= GetComponent<TrailRenderer>() ?? SceneObject.AddComponent<TrailRenderer>();

    protected override void OnCreated()
    {
        isInit = true;
        time = Trail.Time;
    }

    public void Hide()
    {
        Trail.Clear();
        Trail.Time = -1f;
    }

    public void Show()
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(ShowRoutine());
    }

    private IEnumerator ShowRoutine()
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        if (isInit) Trail.Time = time;
    }
}
