using System.Numerics;

namespace Quarnfell.Engine;

// Small interfaces through which tween shortcuts reach what they animate, so that the tween library
// does not depend on the UI toolkit or the sprite components that implement them.

/// <summary>Something with a colour (a UI graphic, a world sprite, a label).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an alpha of its own (a canvas group).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>A filled image.</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}

/// <summary>A text label.</summary>
public interface ITextTarget
{
    string Text { get; set; }
    bool RichText { get; }
}

/// <summary>A rectangle transform of the UI.</summary>
public interface IRectTarget
{
    Vector2 AnchoredPosition { get; set; }
    Vector3 AnchoredPosition3D { get; set; }
    Vector2 SizeDelta { get; set; }
}
