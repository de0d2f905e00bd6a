using System.Globalization;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.GamePlay;

/// <summary>
/// One statue buff shown as a picture with its level: an offer of the statue dialog, or an owned buff on the pause
/// screen. Switched on it stands at the highlight scale and can be pressed; switched off it is empty and smaller.
/// </summary>
public class SkillStatueGUIItem : Component
{
    public SkillStatueBuff? RepresentBuf;
    public Image? SkillAvatar;
    public Label? SkillLevelText;
    /// <summary>The button on the item's own object, taken when the item is created.</summary>
    public Button? targetBtn;
    public float TweenTime = 0.2f;
    public Vector3 HightlightScale = Vector3.One;
    public Vector3 DeHightlightScale = new(0.8f, 0.8f, 0.8f);

    protected override void OnCreated() => targetBtn ??= GetComponent<Button>();

    /// <summary>Shows <paramref name="buff"/>: its picture and "Lv." with its level.</summary>
    public void SetupView(SkillStatueBuff buff)
    {
        RepresentBuf = buff;
        if (SkillAvatar.Exists()) SkillAvatar.Sprite = buff.Avatar;
        if (SkillLevelText.Exists()) SkillLevelText.Text = "Lv." + buff.Level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>On: the picture shows, the item stands at the highlight scale and can be pressed.</summary>
    public void Active()
    {
        SceneObject.SetActive(true);
        if (SkillAvatar.Exists()) SkillAvatar.SceneObject.SetActive(true);
        Tweens.Kill(this);
        Transform.LocalScale = HightlightScale;
        if (targetBtn.Exists()) targetBtn.Interactable = true;
    }

    /// <summary>Off: no buff, no picture, the normal scale, not pressable, no level.</summary>
    public void Deactive()
    {
        RepresentBuf = null;
        if (SkillAvatar.Exists()) SkillAvatar.SceneObject.SetActive(false);
        Tweens.Kill(this);
        Transform.LocalScale = DeHightlightScale;
        if (targetBtn.Exists()) targetBtn.Interactable = false;
        if (SkillLevelText.Exists()) SkillLevelText.Text = string.Empty;
    }

    public void Highlight() => ScaleTo(HightlightScale);

    public void DeHightlight() => ScaleTo(DeHightlightScale);

    private void ScaleTo(Vector3 scale)
    {
        Tweens.Kill(this);
        Transform.TweenScale(scale, TweenTime).SetId(this);
    }
}
