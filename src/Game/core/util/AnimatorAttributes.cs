namespace Brennix.Utilities;

/// <summary>Marks a field whose value is chosen from an animator's data (for an inspector); no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public abstract class AnimatorAttributesBase : Attribute
{
    /// <summary>The name of the field that holds the animator data.</summary>
    public string dataField = string.Empty;
}

/// <summary>
/// <c>[AnimatorState(…)]</c>: a field naming an animator state of the layer held in <see cref="layerField"/>. Declared
/// with the attribute suffix so that the name stays usable beside the engine's animator state type.
/// </summary>
public sealed class AnimatorStateAttribute : AnimatorAttributesBase
{
    public string layerField;
    public string[] stateList;

    /// <param name="stateList">State names separated by ","; spaces are removed.</param>
    public AnimatorStateAttribute(string layerField, string stateList, string dataField)
    {
        this.layerField = layerField ?? string.Empty;
        this.stateList = (stateList ?? string.Empty).Replace(" ", string.Empty).Split(',');
        this.dataField = dataField ?? string.Empty;
    }
}

/// <summary><c>[AnimatorLayer(…)]</c>: a field naming an animator layer.</summary>
public sealed class AnimatorLayerAttribute : AnimatorAttributesBase
{
    public AnimatorLayerAttribute(string dataField) => this.dataField = dataField ?? string.Empty;
}
