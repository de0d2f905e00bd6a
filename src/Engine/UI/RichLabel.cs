namespace Quarnfell.Engine.UI;

/// <summary>
/// The rich-text kind of label: colour, bold and size tags are always read. Screens that hold "a plain label or a
/// rich-text label" tell the two apart by type; a plain <see cref="Label"/> is any label that is not this one.
/// </summary>
public class RichLabel : Label
{
    public RichLabel() => RichText = true;

    /// <summary>The plain label on <paramref name="obj"/> (a label that is not a rich-text one), or null.</summary>
    public static Label? PlainOn(SceneObject obj)
    {
        foreach (var label in obj.GetComponents<Label>())
            if (label is not RichLabel) return label;
        return null;
    }
}
