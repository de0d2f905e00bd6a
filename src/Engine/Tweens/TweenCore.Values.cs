/*
 * Reads, interpolates and writes the animated value of a tween, whatever its type. GotoPosition
 * starts it once, on the first move, which captures the start state and the change to make; each
 * later move evaluates the easing and writes the result to the target or setter. Most kinds share
 * one Vector4 path, while rotations, text and vibrations branch off to their own state. The kind,
 * end values and targets must be set before the first move. An exception thrown while starting or
 * writing is caught by the caller, which logs it and kills the tween.
 */
using System.Numerics;
using System.Text;

namespace Quarnfell.Engine;

internal sealed partial class TweenCore
{
    public const byte AllAxes = 0b111;

    /// <summary>
    /// Single numbers use only X, 2D values X and Y, and colors all four components as R, G, B, A.
    /// Rotation kinds driven by Euler angles keep degrees here.
    /// </summary>
    public Vector4 StartValue;
    /// <summary>
    /// For rotations, RotateMode decides whether this is a target angle or an amount to add.
    /// </summary>
    public Vector4 EndValue;
    /// <summary>
    /// Worked out once at start and scaled by progress on each write, so incremental loops can run
    /// past EndValue.
    /// </summary>
    public Vector4 Change;
    public Quaternion StartRotation = Quaternion.Identity;
    /// <summary>
    /// Read only by the quaternion kind; the Euler-based rotations take their end from EndValue.
    /// </summary>
    public Quaternion EndRotation = Quaternion.Identity;
    public RotateMode RotateMode;
    /// <summary>Bit 0 x, bit 1 y, bit 2 z: the axes a position or scale tween writes; the others stay as they are.</summary>
    public byte AxisMask = AllAxes;

    public Transform? Transform;
    public IColorTarget? ColorTarget;
    public IAlphaTarget? AlphaTarget;
    public IFillTarget? FillTarget;
    public ITextTarget? TextTarget;
    public IRectTarget? RectTarget;

    /// <summary>
    /// Only the pair that matches Kind is called: the getter once at start, the setter on each
    /// write. A missing one throws and so ends the tween.
    /// </summary>
    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<int>? GetInt;
    public Action<int>? SetInt;
    public Func<Vector2>? GetVector2;
    public Action<Vector2>? SetVector2;
    public Func<Vector3>? GetVector3;
    public Action<Vector3>? SetVector3;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    public Func<Quaternion>? GetQuaternion;
    public Action<Quaternion>? SetQuaternion;

    public string TextStart = string.Empty;
    public string TextEnd = string.Empty;
    public bool RichText;
    public ScrambleMode Scramble;
    public string? ScrambleChars;
    private int _textVisible;
    /// <summary>
    /// Count of characters last written; −1 means none yet, so even a first count of 0 gets
    /// written.
    /// </summary>
    private int _lastRevealed = -1;
    private StringBuilder? _textBuilder;

    public VibrationProperty VibrationProperty;
    public bool IsShake;
    public Vector3 Strength;
    public int Vibrato;
    public float Elasticity;
    public float Randomness;
    /// <summary>
    /// Affects shakes only; a punch weakens with each swing regardless.
    /// </summary>
    public bool FadeOut;
    /// <summary>
    /// Offsets from the start value, not absolute values. The array is kept through pooling and may
    /// be longer than needed, so only the first _pathCount entries are valid.
    /// </summary>
    private Vector3[] _path = Array.Empty<Vector3>();
    private int _pathCount;

    private static Vector4 ToVector(Vector3 v) => new(v, 0f);
    private static Vector4 ToVector(Vector2 v) => new(v.X, v.Y, 0f, 0f);
    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector2 Xy(Vector4 v) => new(v.X, v.Y);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>Reads the start values from the target, and in speed-based mode turns the speed into a duration.</summary>
    private void StartValues()
    {
        // Runs before GotoPosition reads FullDuration, so a duration converted from a speed here
        // already counts for the first move. A sequence rewind leaves Started set, so restart
        // loops reuse these values instead of reading the target again.
        switch (Kind)
        {
            case TweenKind.Timer:
            case TweenKind.Sequence:
                return;
            case TweenKind.ValueFloat: StartValue = new Vector4(GetFloat!(), 0f, 0f, 0f); break;
            case TweenKind.ValueInt: StartValue = new Vector4(GetInt!(), 0f, 0f, 0f); break;
            case TweenKind.ValueVector2: StartValue = ToVector(GetVector2!()); break;
            case TweenKind.ValueVector3: StartValue = ToVector(GetVector3!()); break;
            case TweenKind.ValueColor: StartValue = ToVector(GetColor!()); break;
            case TweenKind.Position: StartValue = ToVector(Transform!.Position); break;
            case TweenKind.LocalPosition: StartValue = ToVector(Transform!.LocalPosition); break;
            case TweenKind.LocalScale: StartValue = ToVector(Transform!.LocalScale); break;
            case TweenKind.Color: StartValue = ToVector(ColorTarget!.Color); break;
            case TweenKind.ColorAlpha: StartValue = new Vector4(ColorTarget!.Color.A, 0f, 0f, 0f); break;
            case TweenKind.GroupAlpha: StartValue = new Vector4(AlphaTarget!.Alpha, 0f, 0f, 0f); break;
            case TweenKind.FillAmount: StartValue = new Vector4(FillTarget!.FillAmount, 0f, 0f, 0f); break;
            case TweenKind.AnchoredPosition: StartValue = ToVector(RectTarget!.AnchoredPosition); break;
            case TweenKind.AnchoredPosition3D: StartValue = ToVector(RectTarget!.AnchoredPosition3D); break;
            case TweenKind.SizeDelta: StartValue = ToVector(RectTarget!.SizeDelta); break;
            case TweenKind.Text:
                TextStart = TextTarget!.Text ?? string.Empty;
                _textVisible = TextReveal.CountVisible(TextEnd, RichText);
                _lastRevealed = -1;
                // Speed counts visible characters per second here; for the quaternion kind below
                // it is degrees per second.
                if (SpeedBased && !IsNested) Duration = SpeedToDuration(_textVisible);
                return;
            case TweenKind.ValueQuaternion:
                StartRotation = GetQuaternion!();
                if (SpeedBased && !IsNested) Duration = SpeedToDuration(AngleBetween(StartRotation, EndRotation));
                return;
            case TweenKind.ValueRotation:
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                StartRotationValues();
                return;
            case TweenKind.Vibration:
                StartVibration();
                return;
        }
        Change = EndValue - StartValue;
        // A nested tween keeps its Duration, since Place has already recorded its length in the
        // parent sequence.
        if (SpeedBased && !IsNested) Duration = SpeedToDuration(MaskedLength(Change));
    }

    private void StartRotationValues()
    {
        StartRotation = ReadRotation();
        var startEuler = Transform.QuaternionToEuler(StartRotation);
        StartValue = ToVector(startEuler);
        var end = Xyz(EndValue);
        Vector3 change;
        switch (RotateMode)
        {
            case RotateMode.Fast:
                // Each axis turns the short way: from 350 to 10 the difference is −340, which
                // becomes +20.
                change = new Vector3(ShortAngle(end.X - startEuler.X), ShortAngle(end.Y - startEuler.Y), ShortAngle(end.Z - startEuler.Z));
                break;
            case RotateMode.FastBeyond360:
                // The plain difference keeps full turns, so 0 to 720 spins twice.
                change = end - startEuler;
                break;
            default:
                // The remaining modes treat the end value as degrees to add to the start rotation.
                change = end;
                break;
        }
        Change = ToVector(change);
        if (SpeedBased && !IsNested) Duration = SpeedToDuration(change.Length());
    }

    /// <summary>
    /// Duration still holds the speed at this point and the caller overwrites it with the result,
    /// so this may run only once per start. A distance of 10 at speed 4 gives 2.5 seconds. A result
    /// of 0 also makes IsEndless false, so even an endless tween then completes on its first move.
    /// </summary>
    private float SpeedToDuration(float distance)
    {
        var speed = Duration;
        if (speed <= 0f)
        {
            Log.Warning($"A speed-based tween needs a speed above 0 (got {speed}); it ends at once.", Link);
            return 0f;
        }
        return distance / speed;
    }

    /// <summary>
    /// Leaves out axes that will not be written, so they don't lengthen a speed-based tween: a
    /// change of (3, 4, 12) with only x and y set measures 5, not 13. With all axes set, W counts
    /// too, which brings alpha into a color's distance.
    /// </summary>
    private float MaskedLength(Vector4 change)
    {
        if (AxisMask == AllAxes) return change.Length();
        var sum = 0f;
        if ((AxisMask & 1) != 0) sum += change.X * change.X;
        if ((AxisMask & 2) != 0) sum += change.Y * change.Y;
        if ((AxisMask & 4) != 0) sum += change.Z * change.Z;
        return MathF.Sqrt(sum);
    }

    /// <summary>
    /// Brings an angle into (−180, 180]. The remainder keeps the sign of its input, so both ends
    /// need correcting: 340 becomes −20, and −180 becomes 180.
    /// </summary>
    private static float ShortAngle(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        // The absolute value is needed because q and −q are the same rotation. The cap at 1 stops
        // rounding from pushing Acos out of its domain, which would give NaN.
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>
    /// Must pick the same space as WriteRotation, or the tween would start from a rotation it
    /// doesn't write.
    /// </summary>
    private Quaternion ReadRotation() => Kind switch
    {
        TweenKind.Rotation => Transform!.Rotation,
        TweenKind.LocalRotation => Transform!.LocalRotation,
        _ => GetQuaternion!(),
    };

    private void WriteRotation(Quaternion q)
    {
        switch (Kind)
        {
            case TweenKind.Rotation: Transform!.Rotation = q; break;
            case TweenKind.LocalRotation: Transform!.LocalRotation = q; break;
            default: SetQuaternion!(q); break;
        }
    }

    /// <summary>
    /// Progress scales the angles before they become a quaternion, so turns beyond 360 survive: 720
    /// degrees at progress 0.25 is a half turn. The right-hand quaternion applies first, so an
    /// offset on the left turns about fixed axes and one on the right about the object's own.
    /// </summary>
    private Quaternion RotationAt(float progress)
    {
        switch (RotateMode)
        {
            case RotateMode.WorldAxisAdd:
                return Transform.EulerToQuaternion(Xyz(Change) * progress) * StartRotation;
            case RotateMode.LocalAxisAdd:
                return StartRotation * Transform.EulerToQuaternion(Xyz(Change) * progress);
            default:
                return Transform.EulerToQuaternion(Xyz(StartValue) + Xyz(Change) * progress);
        }
    }

    /// <summary>Writes the value at normalised time <paramref name="t"/> of loop <paramref name="loopIndex"/>.</summary>
    private void Apply(int loopIndex, float t)
    {
        if (Kind is TweenKind.Timer or TweenKind.Sequence) return;
        // Only the write is skipped; the tween's time and callbacks go on.
        if (Link is not null && Link.IsDestroyed) return;
        var backward = LoopKind == LoopKind.Yoyo && (loopIndex & 1) == 1;
        // Time is mirrored before easing, so a backward loop retraces the forward one exactly: t =
        // 0.25 there gives the value that t = 0.75 gave.
        var e = EaseAt(backward ? 1f - t : t);
        // Incremental loops continue from where the last ended. With start 10 and change 4,
        // halfway through loop 2 progress is 2.5 and the value 20. Vibration, text and quaternion
        // kinds take e instead, so they repeat each loop.
        var progress = LoopKind == LoopKind.Incremental ? loopIndex + e : e;

        switch (Kind)
        {
            case TweenKind.Vibration: ApplyVibration(e); return;
            case TweenKind.Text: ApplyText(e); return;
            case TweenKind.ValueQuaternion: SetQuaternion!(Quaternion.Slerp(StartRotation, EndRotation, e)); return;
            case TweenKind.ValueRotation:
            case TweenKind.Rotation:
            case TweenKind.LocalRotation:
                WriteRotation(RotationAt(progress));
                return;
        }

        var v = StartValue + Change * progress;
        // MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
        // Rounding comes before masking, which leaves unwritten axes unrounded.
        if (Snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        switch (Kind)
        {
            case TweenKind.ValueFloat: SetFloat!(v.X); break;
            case TweenKind.ValueInt: SetInt!((int)MathF.Round(v.X)); break;
            case TweenKind.ValueVector2: SetVector2!(Xy(v)); break;
            case TweenKind.ValueVector3: SetVector3!(Xyz(v)); break;
            case TweenKind.ValueColor: SetColor!(ToColor(v)); break;
            // The current value is read again on each write, so something else can move the
            // masked-out axes meanwhile.
            case TweenKind.Position: Transform!.Position = Masked(Transform.Position, v); break;
            case TweenKind.LocalPosition: Transform!.LocalPosition = Masked(Transform.LocalPosition, v); break;
            case TweenKind.LocalScale: Transform!.LocalScale = Masked(Transform.LocalScale, v); break;
            case TweenKind.Color: ColorTarget!.Color = ToColor(v); break;
            // Takes the live color, so changes made to its other channels during the tween are
            // kept.
            case TweenKind.ColorAlpha: ColorTarget!.Color = ColorTarget.Color.WithAlpha(v.X); break;
            case TweenKind.GroupAlpha: AlphaTarget!.Alpha = v.X; break;
            case TweenKind.FillAmount: FillTarget!.FillAmount = v.X; break;
            case TweenKind.AnchoredPosition:
            {
                var current = RectTarget!.AnchoredPosition;
                var masked = Masked(new Vector3(current, 0f), v);
                RectTarget.AnchoredPosition = new Vector2(masked.X, masked.Y);
                break;
            }
            case TweenKind.AnchoredPosition3D: RectTarget!.AnchoredPosition3D = Xyz(v); break;
            case TweenKind.SizeDelta: RectTarget!.SizeDelta = Xy(v); break;
        }
    }

    /// <summary>
    /// With only bit 1 set, current (1, 2, 3) and v (9, 8, 7) give (1, 8, 3).
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector4 v)
    {
        if (AxisMask == AllAxes) return Xyz(v);
        return new Vector3(
            (AxisMask & 1) != 0 ? v.X : current.X,
            (AxisMask & 2) != 0 ? v.Y : current.Y,
            (AxisMask & 4) != 0 ? v.Z : current.Z);
    }

    private void ApplyText(float e)
    {
        // Truncation holds a character back until its share of progress is complete: with 10
        // visible, e = 0.99 shows 9. The clamp absorbs easings that leave 0 to 1.
        var count = e >= 1f ? _textVisible : (int)(Math.Clamp(e, 0f, 1f) * _textVisible);
        // Avoids rebuilding the string on moves that reveal nothing new; scrambled text is
        // therefore also redrawn only when the count changes.
        if (count == _lastRevealed) return;
        _lastRevealed = count;
        _textBuilder ??= new StringBuilder(TextEnd.Length + 16);
        TextTarget!.Text = TextReveal.Build(_textBuilder, TextStart, TextEnd, count, _textVisible, RichText, Scramble, ScrambleChars, Manager.Random);
    }

    // A punch runs out to the punch vector and swings back past the start by `elasticity`, weaker each swing;
    // a shake jumps in directions about opposite the last one, spread by `randomness` degrees. Both end at the start.
    private void StartVibration()
    {
        StartValue = VibrationProperty switch
        {
            VibrationProperty.LocalPosition => ToVector(Transform!.LocalPosition),
            VibrationProperty.LocalRotation => ToVector(Transform!.LocalEulerAngles),
            VibrationProperty.LocalScale => ToVector(Transform!.LocalScale),
            _ => ToVector(RectTarget!.AnchoredPosition),
        };
        var swings = Math.Max(1, Vibrato);
        // One point per swing plus a zero at each end, so the motion starts and finishes at rest.
        // Generated once at start, the path is the same in each loop.
        var needed = swings + 2;
        if (_path.Length < needed) _path = new Vector3[Math.Max(needed, 12)];
        _pathCount = needed;
        _path[0] = Vector3.Zero;
        _path[needed - 1] = Vector3.Zero;
        if (!IsShake)
        {
            var elasticity = Math.Clamp(Elasticity, 0f, 1f);
            for (var i = 0; i < swings; i++)
            {
                var amplitude = 1f - i / (float)swings;
                // Four swings with elasticity 0.5 give factors 1, −0.375, 0.5 and −0.125.
                _path[i + 1] = Strength * amplitude * ((i & 1) == 0 ? 1f : -elasticity);
            }
            return;
        }

        var random = Manager.Random;
        // Without z strength the shake stays in the xy plane: its directions lie on the unit
        // circle and turn about z only.
        var flat = Strength.Z == 0f;
        var direction = flat ? new Vector3(random.OnUnitCircle, 0f) : SafeNormalize(random.InsideUnitSphere);
        for (var i = 0; i < swings; i++)
        {
            var amplitude = FadeOut ? 1f - i / (float)swings : 1f;
            _path[i + 1] = direction * Strength * amplitude;
            var spread = random.Range(-Randomness, Randomness) * (MathF.PI / 180f);
            // An axis perpendicular to the direction makes the spread the true angle of deviation
            // from the exact opposite.
            var axis = flat ? Vector3.UnitZ : SafeNormalize(Vector3.Cross(direction, SafeNormalize(random.InsideUnitSphere)));
            direction = Vector3.Transform(-direction, Quaternion.CreateFromAxisAngle(axis, spread));
        }
    }

    /// <summary>
    /// A vector too short to divide by falls back to the x axis, which keeps NaN out of the path.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v)
    {
        var length = v.Length();
        return length < 1e-5f ? Vector3.UnitX : v / length;
    }

    private void ApplyVibration(float e)
    {
        // An easing that overshoots would otherwise index outside the path.
        e = Math.Clamp(e, 0f, 1f);
        var segments = _pathCount - 1;
        var f = e * segments;
        // At e = 1 the product equals the segment count, so the cap keeps the last segment, with
        // local at 1. With 12 points there are 11 segments, and e = 0.5 falls halfway through
        // segment 5.
        var segment = Math.Min((int)f, segments - 1);
        var local = f - segment;
        // Smoothstep brings the speed to zero at each path point, so swings turn around softly:
        // 0.25 becomes about 0.156.
        local = local * local * (3f - 2f * local);
        var offset = Vector3.Lerp(_path[segment], _path[segment + 1], local);
        var value = Xyz(StartValue) + offset;
        if (Snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        switch (VibrationProperty)
        {
            case VibrationProperty.LocalPosition: Transform!.LocalPosition = value; break;
            case VibrationProperty.LocalRotation: Transform!.LocalRotation = Transform.EulerToQuaternion(value); break;
            case VibrationProperty.LocalScale: Transform!.LocalScale = value; break;
            default: RectTarget!.AnchoredPosition = new Vector2(value.X, value.Y); break;
        }
    }

    /// <summary>
    /// Clearing targets and delegates stops a pooled body from keeping them alive. The text builder
    /// and path array stay allocated for reuse; the path is refilled before a vibration reads it.
    /// </summary>
    private void ResetValues()
    {
        StartValue = EndValue = Change = Vector4.Zero;
        StartRotation = EndRotation = Quaternion.Identity;
        RotateMode = RotateMode.Fast;
        AxisMask = AllAxes;
        Transform = null;
        ColorTarget = null;
        AlphaTarget = null;
        FillTarget = null;
        TextTarget = null;
        RectTarget = null;
        GetFloat = null; SetFloat = null;
        GetInt = null; SetInt = null;
        GetVector2 = null; SetVector2 = null;
        GetVector3 = null; SetVector3 = null;
        GetColor = null; SetColor = null;
        GetQuaternion = null; SetQuaternion = null;
        TextStart = TextEnd = string.Empty;
        RichText = false;
        Scramble = ScrambleMode.None;
        ScrambleChars = null;
        _textVisible = 0;
        _lastRevealed = -1;
        IsShake = FadeOut = false;
        Strength = Vector3.Zero;
        Vibrato = 0;
        Elasticity = Randomness = 0f;
        _pathCount = 0;
    }
}
