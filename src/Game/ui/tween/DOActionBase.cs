using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Utilities.Actions;

/// <summary>
/// Plays a list of authored actions on one target: every action's tween starts at once, and the play completes
/// when all of them have completed. A new play or a disable kills the tweens of the play before it (their targets
/// stay where the tweens left them); <see cref="ResetDefault"/> puts the targets back as they were first found.
/// </summary>
public class DOActionBase : Component
{
    public string LabelAction = "";
    public Component? target;
    public bool actionEnable;
    public bool timeScaleIndependent;
    public List<ActionBase?> actionDatas = new();
    public UIEvent onComplete = new();
    protected readonly List<Tween> tweens = new();
    protected bool _isInit;
    private int _playVersion;
    private int _pending;

    public virtual bool IsActionEnable() => actionEnable;

    protected override void OnEnabled()
    {
        if (!_isInit) Initialization();
        if (actionEnable) DOAction();
    }

    protected override void OnDisabled() => ResetTweens();

    public virtual void Initialization()
    {
        var t = RequireTarget();
        foreach (var action in actionDatas) action?.Initialization(t);
        _isInit = true;
    }

    public virtual void ResetDefault()
    {
        ResetTweens();
        var t = RequireTarget();
        foreach (var action in actionDatas) action?.ResetDefault(t);
    }

    public virtual void DOAction()
    {
        if (!_isInit) Initialization();
        Play(actionDatas, OnCompleteAction);
    }

    /// <summary>For the editor: the first of the object's canvas group, graphic and transform.</summary>
    public virtual void DetectTarget()
    {
        target ??= GetComponent<CanvasGroup>();
        target ??= GetComponent<Graphic>();
        target ??= GetComponent<UIRect>();
        target ??= this;
    }

    public virtual bool HasAction(ActionBase action)
    {
        foreach (var item in actionDatas)
            if (item is not null && item.ContainIs(action)) return true;
        return false;
    }

    public void ResetTweens()
    {
        _playVersion++;
        foreach (var tween in tweens)
            if (tween.IsAlive) tween.Kill();
        tweens.Clear();
    }

    protected void Play(List<ActionBase?> list, Action completed)
    {
        ResetTweens();
        var t = RequireTarget();
        foreach (var action in list)
        {
            if (action is null) continue;
            var tween = action.Action(t);
            if (tween.IsAlive)
            {
                if (timeScaleIndependent) tween.SetRealTime();
                tweens.Add(tween);
            }
            else if (action is CallbackData callback) callback.callback.Invoke();
        }
        if (tweens.Count == 0) return;
        var version = _playVersion;
        _pending = tweens.Count;
        foreach (var tween in tweens)
            tween.OnComplete(() =>
            {
                if (version != _playVersion || --_pending > 0) return;
                completed();
            });
    }

    private void OnCompleteAction()
    {
        tweens.Clear();
        onComplete.Invoke();
    }

    private Component RequireTarget() =>
        target.Live() ?? throw new InvalidOperationException($"{Name}: the action player has no target.");
}

/// <summary>A player that shows with one list and hides with another.</summary>
public interface IActionUI
{
    bool IsActionEnable();
    void DoShowUI();
    void DoHideUI();
}

/// <summary>A player with a second list for going back (hiding).</summary>
public class DOActionUI : DOActionBase, IActionUI
{
    public bool backAction;
    public List<ActionBase?> backDatas = new();
    public UIEvent onCompleteBack = new();

    public override void Initialization()
    {
        base.Initialization();
        foreach (var action in backDatas) action?.Initialization(target!);
    }

    public override void ResetDefault()
    {
        base.ResetDefault();
        foreach (var action in backDatas) action?.ResetDefault(target!);
    }

    public void DOBackAction()
    {
        if (!_isInit) Initialization();
        Play(backDatas, OnCompleteBack);
    }

    private void OnCompleteBack()
    {
        tweens.Clear();
        onCompleteBack.Invoke();
    }

    public void DoShowUI() => DOAction();

    public void DoHideUI() => DOBackAction();

    /// <summary>Only the top-level actions of both lists count.</summary>
    public override bool HasAction(ActionBase action)
    {
        foreach (var item in actionDatas)
            if (ReferenceEquals(item, action)) return true;
        foreach (var item in backDatas)
            if (ReferenceEquals(item, action)) return true;
        return false;
    }
}

/// <summary>Look-ups of action players for code and tools.</summary>
public static class DOActionUtils
{
    public static DOActionBase? GetDOActionByLabel(Component component, string label)
    {
        foreach (var player in component.GetComponents<DOActionBase>())
            if (player.LabelAction == label) return player;
        return null;
    }

    public static Component? GetTargetDOAction(object? obj, ActionBase action)
    {
        if (obj is not SceneObject sceneObject) return null;
        foreach (var player in sceneObject.GetComponents<DOActionBase>())
            if (player.HasAction(action)) return player.target;
        return null;
    }
}
