using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities;

/// <summary>Writes a text to the plain or the rich-text label chosen in the editor (no fallback to the other).</summary>
[Serializable]
public class BrennixTextComponent
{
    public bool useTMP;
    public Label? label;
    public RichLabel? tmpLabel;

    public void Apply(string text)
    {
        if (useTMP)
        {
            if (tmpLabel.Exists()) tmpLabel.Text = text;
        }
        else if (label.Exists())
        {
            label.Text = text;
        }
    }

    /// <summary>The scene object of the label in use, or null when it is not assigned.</summary>
    public SceneObject? GetTextObject()
    {
        Label? used = useTMP ? tmpLabel : label;
        return used.Exists() ? used.SceneObject : null;
    }
}
