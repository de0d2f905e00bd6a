/*
 * Gathers mostly independent static helpers for lists, letters, time texts, screen scaling,
 * geometry and UI, with widths measured against a reference of 1920. The random orders draw from
 * GameRandom and build new lists. The path walk keeps its state in static fields: both MovePath
 * forms hand over to BeginWalk, which fills them, LoopMove tweens one leg, and LegDone drops the
 * point left behind and starts the next leg until fewer than two points remain. LoopMove therefore
 * needs at least two entries in pathMove when it is called.
 */
using System.Globalization;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

/// <summary>Generic list helpers of the older helper collection.</summary>
public static class FunctionCommon<T>
{
    /// <summary>
    /// The list is new but its elements are shared with the input.
    /// </summary>
    public static List<T> CloneList(List<T> list) => new(list);

    /// <summary>
    /// Exchanges the two elements in the given list itself and returns that same list.
    /// </summary>
    public static List<T> SwapIndex(List<T> list, int index1, int index2)
    {
        (list[index1], list[index2]) = (list[index2], list[index1]);
        return list;
    }

    /// <summary>A new list of the elements in a random order; the input is unchanged.</summary>
    public static List<T> Swap(List<T> list)
    {
        var remaining = new List<T>(list);
        var result = new List<T>(list.Count);
        while (remaining.Count > 0)
        {
            // The remainder brings the wide draw back to a valid index: with 3 elements left, a
            // draw of 2000 gives 2000 % 3 = 2.
            var i = GameRandom.Range(0, 1000 * remaining.Count) % remaining.Count;
            result.Add(remaining[i]);
            remaining.RemoveAt(i);
        }
        return result;
    }

    public static List<T> ArrayToList(T[] array) => new(array);
}

/// <summary>
/// The older helper collection: a letter keyboard for a word puzzle, time texts, screen-scale conversions, random
/// orders, path smoothing and a path walker (one walk at a time per process, run by the tween library).
/// </summary>
public class FunctionCommon : Component
{
    private static readonly List<char> listChar = new("qwertyuiopasdfghjklzxcvbnm");
    /// <summary>
    /// Points still to be walked; entry 0 is the start of the current leg and entry 1 its end.
    /// </summary>
    private static readonly List<Vector3> pathMove = new();
    private static float speedMove;
    /// <summary>
    /// True from the start of a walk until its last leg ends; BeginWalk refuses a new walk
    /// meanwhile.
    /// </summary>
    public static bool OnMovePath;
    private static Action? onMovePathDone;
    private static Action? onMoveEachPathDone;
    /// <summary>
    /// Seconds waited before a leg; LoopMove hands it to each leg's tween, not just the first.
    /// </summary>
    private static float delayOnStar;

    private static float ScreenWidth => Runtime.Current.App.ScreenWidth;
    private static float ScreenHeight => Runtime.Current.App.ScreenHeight;

    public static float screenScale => ScreenWidth / 1920f;

    /// <summary>The word's distinct letters plus random other letters up to <paramref name="num"/>; none when the word is longer.</summary>
    public static List<char>? GetListKeyBoard(string wordMissing, int num, bool random) => KeyBoard(wordMissing, num, random, false);

    /// <summary>The same, keeping the word's repeated letters.</summary>
    public static List<char>? GetListKeyBoardDuplicate(string wordMissing, int num, bool random) => KeyBoard(wordMissing, num, random, true);

    private static List<char>? KeyBoard(string word, int num, bool random, bool duplicates)
    {
        // The length counts repeated letters, so "hello" with num 4 gives null even though it has
        // four distinct letters.
        if (word.Length > num) return null;
        var taken = new List<char>(num);
        foreach (var c in word)
            if (duplicates || !taken.Contains(c)) taken.Add(c);
        var others = new List<char>(listChar);
        // Taking the word's letters out of the pool keeps the extra letters from repeating them.
        foreach (var c in taken) others.Remove(c);
        if (num > word.Length)
        {
            // For "hello" and num 8 this asks for 4 letters when repeats are dropped (h, e, l, o
            // are taken) and for 3 when they are kept.
            var extra = RandomSingleObject<char>.GetRandomList(num - taken.Count, others);
            // The copy is private to this call: forget its pool so the process-wide table does not grow.
            RandomSingleObject<char>.Remove(others);
            if (extra is not null) taken.AddRange(extra);
        }
        // Without random, the word's letters come first in their order and the extra ones follow.
        return random ? FunctionCommon<char>.Swap(taken) : taken;
    }

    /// <summary>The whole part, one further from zero when the fraction's size is at least 0.5 (negatives mirror positives).</summary>
    public static int ConvertToIn(float value)
    {
        // Negatives are rounded by size and then negated: 2.5 gives 3, -2.5 gives -3 and -2.4
        // gives -2.
        if (value < 0f) return -ConvertToIn(-value);
        var whole = (int)value;
        return value - whole >= 0.5f ? whole + 1 : whole;
    }

    public static string ConvertIntToMinus(int seconds) => MinutesText(seconds, ":");

    public static string ConvertIntToMinusHasSpace(int seconds) => MinutesText(seconds, " : ");

    private static string MinutesText(int seconds, string separator)
    {
        var minutes = seconds / 60;
        var rest = seconds % 60;
        // Below 600 seconds the minutes have one digit and get a leading zero. There is no hour
        // part: 75 gives "01:15" and 3661 gives "61:01".
        var m = seconds < 600 ? "0" + minutes.ToString(CultureInfo.InvariantCulture) : minutes.ToString(CultureInfo.InvariantCulture);
        var s = rest <= 9 ? "0" + rest.ToString(CultureInfo.InvariantCulture) : rest.ToString(CultureInfo.InvariantCulture);
        return m + separator + s;
    }

    /// <summary>
    /// The upper limit is passed before the lower one; both limits count as inside.
    /// </summary>
    public static bool IsBetweenRange(float value, float max, float min) => min <= value && value <= max;

    /// <summary>
    /// On a screen 960 wide, a distance of 100 becomes 50.
    /// </summary>
    public static float ConvertDistanceByScreen(float distance) => distance * ScreenWidth / 1920f;

    public static List<string> StringToListString(string text)
    {
        // One string per UTF-16 unit, so a character stored as a surrogate pair is split in two.
        var list = new List<string>(text.Length);
        foreach (var c in text) list.Add(c.ToString());
        return list;
    }

    public static Vector2 ConvertInputScreenToRect(Vector2 point)
    {
        var s = ScreenWidth / 1920f;
        if (s == 1f) return point;
        // Half of the scaled height beyond 1080 is taken off Y. On a 960 by 600 screen s is 0.5,
        // so (480, 300) becomes X 960 and Y 600 - (1200 - 1080) / 2 = 540.
        return new Vector2(point.X / s, point.Y / s - (ScreenHeight / s - 1080f) / 2f);
    }

    public static List<Vector3> SwapPosition(List<Vector3> points) => Shuffled(points);

    /// <summary>
    /// Returns the whole list in a random order; unlike the generic SwapIndex, it leaves its input
    /// unchanged.
    /// </summary>
    public static List<int> SwapIndex(List<int> numbers) => Shuffled(numbers);

    /// <summary>The numbers in a random order: all with −1, the first <paramref name="numResult"/> for 1 to the length, else none.</summary>
    public static List<int>? RandomList(List<int> numbers, int numResult)
    {
        var order = Shuffled(numbers);
        if (numResult == -1) return order;
        // A prefix of a full shuffle is a random pick that uses no list position twice.
        if (numResult >= 1 && numResult <= order.Count) return order.GetRange(0, numResult);
        return null;
    }

    public static List<int> GetIndexList(int n)
    {
        // A negative capacity would throw, so it is raised to 0; a negative n then gives an empty
        // list.
        var list = new List<int>(Math.Max(n, 0));
        for (var i = 0; i < n; i++) list.Add(i);
        return list;
    }

    public static List<int>? RandomIndex(int countList, int numResult)
    {
        // Distinct indices cannot outnumber the range they come from, so such a request is logged
        // and gives null.
        if (countList < numResult)
        {
            Log.Error("RandomIndex error");
            return null;
        }
        var order = Shuffled(GetIndexList(countList));
        return order.GetRange(0, Math.Max(numResult, 0));
    }

    /// <summary>Moves the objects onto each other's current positions, each position used once.</summary>
    public static void RandomPosition(List<SceneObject> objects)
    {
        var positions = new List<Vector3>(objects.Count);
        // All positions are read before the first one is written; otherwise an object already
        // moved would pass on its new place.
        foreach (var o in objects) positions.Add(o.Transform.Position);
        var order = Shuffled(positions);
        for (var i = 0; i < objects.Count; i++) objects[i].Transform.Position = order[i];
    }

    public static Vector3 GetMiddlePoint(Vector3 begin, Vector3 end, float delta)
    {
        var mid = (begin + end) / 2f;
        var dx = end.X - begin.X;
        var dy = end.Y - begin.Y;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        // Points that coincide in X and Y have no direction to turn, and dividing by their
        // distance would fail.
        if (length <= 0.00001f) return mid;
        // The shift runs along the left-hand normal in the XY plane: from (0, 0, 0) to (4, 0, 0)
        // with delta 1 the result is (2, 1, 0). A negative delta goes to the other side.
        return mid + new Vector3(-dy / length, dx / length, 0f) * delta;
    }

    public static List<Vector3>? PathSmooth(List<Vector3> points, int smooth)
    {
        if (points.Count < 3)
        {
            Log.Error("PathSmooth error");
            return null;
        }
        var path = points;
        // Each round builds a new list, but with smooth at 0 or less the caller gets its own list
        // back.
        for (var i = 0; i < smooth; i++) path = LoopSmooth(path);
        return path;
    }

    /// <summary>One round of corner cutting: the first point, a quarter and three quarters of each pair, the last point.</summary>
    public static List<Vector3> LoopSmooth(List<Vector3> path)
    {
        var result = new List<Vector3>(path.Count * 2) { path[0] };
        var last = path.Count - 1;
        // The pairs do not overlap: four points use 0-1 and 2-3 and give six points, three use
        // only 0-1 and give four. The condition keeps index 2k + 1 within the list.
        for (var k = 0; 2 * k < last; k++)
        {
            var p0 = path[2 * k];
            var p1 = path[2 * k + 1];
            result.Add(0.75f * p0 + 0.25f * p1);
            result.Add(0.25f * p0 + 0.75f * p1);
        }
        result.Add(path[last]);
        return result;
    }

    public static void MovePath(Transform target, List<Transform> points, float speed, Action? callBack, Action? onMoveEachDone, float delayStart)
    {
        // Positions are read once here, so moving the transforms later does not bend the walk.
        var positions = new List<Vector3>(points.Count);
        foreach (var p in points) positions.Add(p.Position);
        BeginWalk(target, positions, speed, callBack, onMoveEachDone, delayStart);
    }

    public static void MovePath(Transform target, List<Vector3> points, float speed, Action? callBack, Action? onMoveEachPath) =>
        BeginWalk(target, points, speed, callBack, onMoveEachPath, 0f);

    private static void BeginWalk(Transform target, List<Vector3> points, float speed, Action? done, Action? eachDone, float delay)
    {
        // A call during a walk is dropped whole: neither its points nor its callbacks are kept.
        if (OnMovePath) return;
        OnMovePath = true;
        pathMove.Clear();
        delayOnStar = delay;
        // Speed is scaled by screen width, so 200 becomes 100 on a screen 960 wide.
        speedMove = speed * ScreenWidth / 1920f;
        if (done is not null) onMovePathDone = done;
        if (eachDone is not null) onMoveEachPathDone = eachDone;
        pathMove.AddRange(points);
        if (pathMove.Count < 2)
        {
            // The flag is cleared before the callback so that the callback can start another walk.
            // The target is not moved in this case.
            OnMovePath = false;
            onMovePathDone?.Invoke();
            return;
        }
        LoopMove(target);
    }

    /// <summary>One leg: from the first point to the second, after the start wait, at the walking speed.</summary>
    public static void LoopMove(Transform target)
    {
        target.Position = pathMove[0];
        var from = pathMove[0];
        var to = pathMove[1];
        // Only X and Y count towards the length, so a change in Z adds no time. A leg of 300 at
        // speed 100 takes 3 seconds.
        var distance = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        var duration = speedMove > 0f ? distance / speedMove : 0f;
        target.TweenPosition(to, duration).SetEase(Ease.Linear).SetDelay(delayOnStar).OnComplete(() => LegDone(target));
    }

    private static void LegDone(Transform target)
    {
        // Dropping the start makes the point just reached the next start: A, B, C becomes B, C.
        pathMove.RemoveAt(0);
        if (pathMove.Count < 2)
        {
            OnMovePath = false;
            onMovePathDone?.Invoke();
            return;
        }
        // Runs between legs and not after the last one: four points make three legs, two of these
        // calls and one final callback.
        onMoveEachPathDone?.Invoke();
        LoopMove(target);
    }

    /// <summary>
    /// Two upper-case digits per channel with alpha last: 255, 128, 0, 255 gives "FF8000FF".
    /// </summary>
    public static string ColorToHex(Color32 color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", color.R, color.G, color.B, color.A);

    public static Vector2 GetAnchoredPositionFromWorldPosition(Vector3 world, Camera2D camera, Canvas canvas)
    {
        var v = camera.WorldToViewport(new Vector2(world.X, world.Y));
        return v / canvas.ScaleFactor;
    }

    public static void WorldSpaceToCanVas(UIRect rect, Vector3 world)
    {
        var v = FrameDraw.Current.Camera.WorldToViewport(new Vector2(world.X, world.Y));
        // Equal anchors pin the rectangle to a single point; its offset and size are left as they
        // were.
        rect.AnchorMin = v;
        rect.AnchorMax = v;
    }

    public static void DeleteAllChild(SceneObject obj) => DeleteAllChild(obj.Transform);

    public static void DeleteAllChild(Transform transform)
    {
        foreach (var child in transform.Children) Objects.Destroy(child.Owner);
    }

    /// <summary>Shows the text with each backslash-n turned into a line break.</summary>
    public static void SetText(Label? label, string text)
    {
        if (!label.Exists()) return;
        label.Text = text.Replace("\\n", "\n", StringComparison.Ordinal);
    }

    public static string RemoveLastChar(string text) => text.Length == 0 ? text : text[..^1];

    public static SideData CheckSide(Vector2 vect1, Vector2 vect2)
    {
        // This is vect2 turned a quarter counterclockwise; vect1 within 90 degrees of it means
        // vect2 lies to the right as seen along vect1. With vect1 (0, 1) and vect2 (1, 0) the
        // turned vector is (0, 1), so the side is Right.
        var quarter = new Vector2(-vect2.Y, vect2.X);
        var turned = Angle(vect1, quarter);
        return new SideData { angle = Angle(vect1, vect2), side = turned is >= 0f and <= 90f ? Side.Right : Side.Left };
    }

    /// <summary>Scales the object to <paramref name="deltaScale"/> and back over <paramref name="timeScale"/> each way, then calls back.</summary>
    public static void HightLightObj(SceneObject obj, float deltaScale, float timeScale, Action? callback)
    {
        var t = obj.Transform;
        // The return tween starts when the first one completes and ends at scale one, whatever
        // scale the object had before.
        t.TweenScale(Vector3.One * deltaScale, timeScale).OnComplete(() => t.TweenScale(Vector3.One, timeScale).OnComplete(callback));
    }

    private static float Angle(Vector2 a, Vector2 b)
    {
        var lengths = a.Length() * b.Length();
        // A vector of almost no length has no direction, so the angle is 0 instead of a division
        // by zero.
        if (lengths < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN. The angle is
        // unsigned, from 0 to 180 degrees.
        var cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    // A random order drawn from a shrinking list of remaining positions.
    private static List<TItem> Shuffled<TItem>(List<TItem> items)
    {
        var remaining = new List<TItem>(items);
        var result = new List<TItem>(items.Count);
        while (remaining.Count > 0)
        {
            var i = GameRandom.Range(0, remaining.Count);
            result.Add(remaining[i]);
            // Removing each pick keeps an element from being drawn twice and shrinks the next
            // draw's range.
            remaining.RemoveAt(i);
        }
        return result;
    }
}
