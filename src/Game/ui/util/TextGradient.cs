using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities;

/// <summary>Four corner colours of a text gradient.</summary>
[Serializable]
public struct VertexGradient
{
    public Color topLeft;
    public Color topRight;
    public Color bottomLeft;
    public Color bottomRight;

    public VertexGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        this.topLeft = topLeft;
        this.topRight = topRight;
        this.bottomLeft = bottomLeft;
        this.bottomRight = bottomRight;
    }
}

/// <summary>One character of a laid-out label: whether it draws, and where its four vertex colours start.</summary>
public struct TextCharacterInfo
{
    public char character;
    public bool isVisible;
    public int vertexIndex;
}

/// <summary>The characters of a label and their vertex colours (four a character: bottom-left, top-left, bottom-right, top-right).</summary>
public sealed class TextInfo
{
    public int characterCount;
    public TextCharacterInfo[] characterInfo = Array.Empty<TextCharacterInfo>();
    public Color32[] colors32 = Array.Empty<Color32>();

    /// <summary>The characters <paramref name="label"/> shows (tags stripped when it reads rich text); blanks do not draw.</summary>
    public static TextInfo From(Label label)
    {
        var text = label.RichText ? RichText.Strip(label.Text) : label.Text;
        var info = new TextInfo
        {
            characterCount = text.Length,
            characterInfo = new TextCharacterInfo[text.Length],
            colors32 = new Color32[text.Length * 4],
        };
        for (var i = 0; i < text.Length; i++)
            info.characterInfo[i] = new TextCharacterInfo { character = text[i], isVisible = !char.IsWhiteSpace(text[i]), vertexIndex = i * 4 };
        return info;
    }
}

/// <summary>
/// Colours a label with a left-to-right ramp over its characters, from the gradient's top-left colour at the left
/// edge of the first character to its top-right colour at the right edge of the last; blanks take their step of the
/// ramp without being written. Re-applied whenever the label's text changes; the label draws the corner colours.
/// </summary>
public class TextGradient : Component
{
    /// <summary>The label's four-corner gradient setting (only the top colours are read).</summary>
    public VertexGradient colorGradient = new(Color.White, Color.White, Color.White, Color.White);

    private Label? _label;
    private string? _appliedText;

    /// <summary>The vertex colours last written, or null before the first.</summary>
    public TextInfo? LastTextInfo { get; private set; }

    protected override void OnStarted()
    {
        _label = GetComponent<Label>();
        if (!_label.Exists()) Log.Error($"{Name}: TextGradient needs a label on its object.", this);
    }

    protected override void OnLateFrame()
    {
        if (!_label.Exists() || ReferenceEquals(_label.Text, _appliedText)) return;
        _appliedText = _label.Text;
        UpdateRenderText(TextInfo.From(_label));
    }

    public void UpdateRenderText(TextInfo textInfo) => ApplyGradient(textInfo);

    public void ApplyGradient(TextInfo textInfo)
    {
        var n = textInfo.characterCount;
        if (n == 0) return;
        var colors = GetGradients(colorGradient.topLeft, colorGradient.topRight, n + 1);
        for (var i = 0; i < n; i++)
        {
            var c = textInfo.characterInfo[i];
            if (!c.isVisible) continue;
            var left = colors[i].ToColor32();
            var right = colors[i + 1].ToColor32();
            var v = c.vertexIndex;
            textInfo.colors32[v + 0] = left;
            textInfo.colors32[v + 1] = left;
            textInfo.colors32[v + 2] = right;
            textInfo.colors32[v + 3] = right;
        }
        LastTextInfo = textInfo;
        if (_label.Exists()) _label.VertexColors = textInfo.colors32;
    }

    public static Color[] GetGradients(Color start, Color end, int steps)
    {
        var result = new Color[Math.Max(0, steps)];
        if (steps == 1) result[0] = start;
        for (var k = 0; k < steps && steps > 1; k++)
        {
            var t = (float)k / (steps - 1);
            result[k] = new Color(start.R + (end.R - start.R) * t, start.G + (end.G - start.G) * t,
                start.B + (end.B - start.B) * t, start.A + (end.A - start.A) * t);
        }
        return result;
    }
}

/// <summary>Scales an element uniformly so that it covers its parent (cropping along one axis), times <see cref="ExtraScale"/>.</summary>
public class StretchScaleUI : Component
{
    public float ExtraScale = 1f;

    protected override void OnStarted() => SetScaleParent();

    public void SetScaleParent()
    {
        var rect = GetComponent<UIRect>();
        if (!rect.Exists()) return;
        var parent = rect.ParentUIRect ?? throw new ArgumentException($"{Name}: StretchScaleUI needs a parent rectangle.");
        var w = rect.GetSizeWithCurrentAnchors(0);
        var h = rect.GetSizeWithCurrentAnchors(1);
        var pw = parent.GetSizeWithCurrentAnchors(0);
        var ph = parent.GetSizeWithCurrentAnchors(1);
        if (w <= 0f || h <= 0f)
        {
            Log.Warning($"{Name}: StretchScaleUI cannot scale an element of size {w} × {h}.", this);
            return;
        }
        var k = pw / w;
        if (h * k < ph) k = ph / h;
        Transform.LocalScale = new Vector3(k * ExtraScale);
    }
}

/// <summary>Scales an element every frame by the screen's aspect against a portrait reference resolution.</summary>
public class RectTransformFix : Component
{
    public Vector2 referenceSize = new(1080, 1920);
    private UIRect? _rect;

    public UIRect rect => _rect ??= UIRects.Ensure(SceneObject);

    protected override void OnCreated()
    {
        if ((rect.Transform.LocalScale - Vector3.One).LengthSquared() >= 1e-10f)
            Log.Error("Require for rect transform to have scale of 1, consider make this as a child of other rect transform", this);
    }

    protected override void OnFrame()
    {
        var app = Runtime.Current.App;
        var s = referenceSize.Y / referenceSize.X / ((float)app.ScreenHeight / app.ScreenWidth);
        rect.Transform.LocalScale = new Vector3(s);
    }
}

/// <summary>An authored rectangle in the object's local space, readable and writable in world space.</summary>
public class RectArea : Component
{
    public Rect Rect = new(0, 0, 1, 1);

    public Rect WorldRect
    {
        get
        {
            var a = Transform.TransformPoint(new Vector3(Rect.X, Rect.Y, 0));
            var b = Transform.TransformPoint(new Vector3(Rect.X + Rect.Width, Rect.Y + Rect.Height, 0));
            return new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        }
        set
        {
            var a = Transform.InverseTransformPoint(new Vector3(value.X, value.Y, 0));
            var b = Transform.InverseTransformPoint(new Vector3(value.X + value.Width, value.Y + value.Height, 0));
            Rect = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public Rect ParentRect
    {
        get
        {
            if (Transform.Parent is null) return default;
            var p = Transform.Position;
            var s = Transform.LocalScale;
            return new Rect(p.X + Rect.X * s.X, p.Y + Rect.Y * s.Y, Rect.Width * s.X, Rect.Height * s.Y);
        }
    }
}
