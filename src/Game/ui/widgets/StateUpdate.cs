using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

/// <summary>Switches one visual between an active and an inactive value.</summary>
[Serializable]
public abstract class StateUpdate
{
    public abstract void SetState(bool value);
}

/// <summary>Sets a graphic's colour at once.</summary>
[Serializable]
public class ColorUpdate : StateUpdate
{
    public Graphic? target;
    public Color activeColor = Color.White;
    public Color inActiveColor = Color.White;

    public override void SetState(bool value)
    {
        if (target.Live() is { } graphic) graphic.Color = value ? activeColor : inActiveColor;
    }
}

/// <summary>Sets an image's sprite.</summary>
[Serializable]
public class SpriteUpdate : StateUpdate
{
    public Image? target;
    public Sprite? activeSprite;
    public Sprite? inActiveSprite;

    public override void SetState(bool value)
    {
        if (target.Live() is { } image) image.Sprite = value ? activeSprite : inActiveSprite;
    }
}
