namespace Brennix.Core
{
    /// <summary>The toolkit's grid layout under the common library's name.</summary>
    public class GridLayoutGroup : Quarnfell.Engine.UI.GridLayoutGroup { }
}

namespace Brennix.UI.Common.BackWardCompability
{
    // The toolkit's components under the names older scenes use; they add no behaviour.
    public class Button : Quarnfell.Engine.UI.Button { }

    public class CanvasScaler : Quarnfell.Engine.UI.CanvasScaler { }

    public class ContentSizeFitter : Quarnfell.Engine.UI.SizeFitter { }

    /// <summary>Ray casts of a canvas are the toolkit's own; this marks where an older scene placed a caster.</summary>
    public class GraphicRaycaster : Quarnfell.Engine.Component { }

    public class HorizontalLayoutGroup : Quarnfell.Engine.UI.HorizontalLayoutGroup { }

    public class Image : Quarnfell.Engine.UI.Image { }

    public class Mask : Quarnfell.Engine.UI.Mask { }

    public class Text : Quarnfell.Engine.UI.Label { }

    public class VerticalLayoutGroup : Quarnfell.Engine.UI.VerticalLayoutGroup { }
}
