/*
 * Declares attributes that can be set on fields only, some as bare markers and others carrying
 * data. The data goes into readonly fields filled by the constructors, so code that finds an
 * attribute by reflection reads the values as they were declared. The two ranged attributes share
 * SnappedRangeAttribute, which holds their limits and step.
 */
namespace Lumbrel.Base.EngineInspector;

// Field markup for the editor: each attribute only stores its arguments.

[AttributeUsage(AttributeTargets.Field)]
public sealed class ReadOnlyAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class ConstantFieldAttribute : Attribute
{
    public readonly Type type;

    public ConstantFieldAttribute(Type type) => this.type = type;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumFlagsFieldAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class ExtendScriptableAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class LayerFieldAttribute : Attribute { }

/// <summary>A minimum, a maximum and a snap step (whole numbers are stored as floats).</summary>
public abstract class SnappedRangeAttribute : Attribute
{
    public readonly float minValue;
    public readonly float maxValue;
    public readonly float snapValue;

    /// <summary>
    /// The three values are stored as passed, without ordering or clamping them.
    /// </summary>
    protected SnappedRangeAttribute(float min, float max, float snap) => (minValue, maxValue, snapValue) = (min, max, snap);
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class MinMaxSliderAttribute : SnappedRangeAttribute
{
    public MinMaxSliderAttribute(float min, float max, float snap = 0f) : base(min, max, snap) { }

    /// <summary>
    /// Whole-number arguments bind here and widen to float, so (0, 10) is stored as 0, 10 and a
    /// snap of 0.
    /// </summary>
    public MinMaxSliderAttribute(int min, int max, int snap = 0) : base(min, max, snap) { }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class PopupAttribute : Attribute
{
    public readonly string[] options;

    /// <summary>
    /// An array passed for params arrives as the caller's own instance; the clone keeps later
    /// changes to it out of options.
    /// </summary>
    public PopupAttribute(params string[] options) => this.options = (string[])options.Clone();

    /// <summary>
    /// The sequence is walked once, here, so a lazy one is fixed at construction.
    /// </summary>
    public PopupAttribute(IEnumerable<string> options) => this.options = options.ToArray();
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class RangeFieldAttribute : SnappedRangeAttribute
{
    public RangeFieldAttribute(float min, float max, float snap = 0f) : base(min, max, snap) { }

    public RangeFieldAttribute(int min, int max, int snap = 0) : base(min, max, snap) { }
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute { }

[AttributeUsage(AttributeTargets.Field)]
public sealed class SpriteFieldAttribute : Attribute
{
    public readonly float size;

    public SpriteFieldAttribute(float size) => this.size = size;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class TextureFieldAttribute : Attribute
{
    public readonly float size;

    public TextureFieldAttribute(float size) => this.size = size;
}

[AttributeUsage(AttributeTargets.Field)]
public sealed class TagFieldAttribute : Attribute { }
