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

/// <summary>Tweens a transform's uniform scale to one of two values.</summary>
[Serializable]
public class ScaleUpdate : StateUpdate
{
    public Transform? target;
    public float activeScale = 1f;
    public float inActiveScale = 1f;
    public float transitionTime;

    public override void SetState(bool value)
    {
        if (target is null || !target.Owner.Exists()) return;
        target.TweenScale(value ? activeScale : inActiveScale, transitionTime);
    }
}

/// <summary>Swaps a label's text.</summary>
[Serializable]
public class TextUpdate : StateUpdate
{
    public Label? target;
    public string activeText = "";
    public string inActiveText = "";

    public override void SetState(bool value)
    {
        if (target.Exists()) target.Text = value ? activeText : inActiveText;
    }
}
