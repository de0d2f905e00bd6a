using System.Numerics;
using Lumbrel.Base.UI;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell
{
    /// <summary>The alert mark of a lobby menu button.</summary>
    public class ConditionalAlert : Component
    {
        public Image? AlertImg;

        public void ShowAlert(bool IsShow) => AlertImg.Live()?.SceneObject.SetActive(IsShow);
    }
}

namespace Brennix.UI.Common
{
    /// <summary>Raises its event at one chosen point of its lifecycle.</summary>
    public class EventTrigger : Component
    {
        public enum TriggerType
        {
            Created = 0,
            Started = 1,
            Enabled = 2,
            Disabled = 3,
        }

        public TriggerType triggerType;
        public UIEvent onTrigger = new();

        private void At(TriggerType point)
        {
            if (triggerType == point) onTrigger.Invoke();
        }

        protected override void OnCreated() => At(TriggerType.Created);
        protected override void OnStarted() => At(TriggerType.Started);
        protected override void OnEnabled() => At(TriggerType.Enabled);
        protected override void OnDisabled() => At(TriggerType.Disabled);
    }

    /// <summary>
    /// Plays a state of an animator by name, or its default state for an empty name. It lives here rather than in the
    /// global namespace so that it cannot silently stand in for the engine's controller asset of the same name.
    /// </summary>
    public class AnimatorController : Component
    {
        public Animator? animator;
        public string DefaultAnimation = "";
        public int LayerAnim = -1;

        protected override void OnStarted() => animator ??= GetComponent<Animator>();

        public void Play(string anim)
        {
            animator ??= GetComponent<Animator>();
            if (!animator.Exists())
            {
                Log.Warning($"{Name}: no animator to play '{anim}'.", this);
                return;
            }
            animator.Play(string.IsNullOrEmpty(anim) ? DefaultAnimation : anim, LayerAnim);
        }
    }
}

namespace Velt.Effect
{
    /// <summary>A gear-and-gate opening effect: gears turn, the gates open, the callback runs, then all goes back.</summary>
    public class PlayerPortal : Component
    {
        public Transform? bigGear;
        public Transform? smallGear;
        public Transform? leftGate;
        public Transform? rightGate;
        [Serialized] private float leftGateDefaultPos;
        [Serialized] private float rightGateDefaultPos;
        public float gearTurnTime = 0.5f;
        public float gateOpenTime = 0.5f;
        public float delayOpenTime = 0.5f;
        public float openOffset = 0.5f;

        protected override void OnCreated()
        {
            if (leftGate is not null) leftGateDefaultPos = leftGate.LocalPosition.X;
            if (rightGate is not null) rightGateDefaultPos = rightGate.LocalPosition.X;
        }

        public Sequence OpenPortal(Action? onFinish)
        {
            var small = Required(smallGear, nameof(smallGear));
            var big = Required(bigGear, nameof(bigGear));
            var left = Required(leftGate, nameof(leftGate));
            var right = Required(rightGate, nameof(rightGate));
            return Tweens.Sequence()
                .Append(small.TweenLocalRotation(new Vector3(0, 0, 90), gearTurnTime))
                .Join(big.TweenLocalRotation(new Vector3(0, 0, -45), gearTurnTime))
                .AppendInterval(delayOpenTime)
                .Append(left.TweenLocalPositionX(leftGateDefaultPos - openOffset, gateOpenTime).SetEase(Ease.OutBack))
                .Join(right.TweenLocalPositionX(rightGateDefaultPos + openOffset, gateOpenTime).SetEase(Ease.OutBack))
                .AppendCallback(() => Tweens.DelayedCall(0f, () => onFinish?.Invoke(), realTime: true))
                .AppendInterval(0.25f)
                .Append(left.TweenLocalPositionX(leftGateDefaultPos, gateOpenTime).SetEase(Ease.InBack))
                .Join(right.TweenLocalPositionX(rightGateDefaultPos, gateOpenTime).SetEase(Ease.InBack))
                .AppendInterval(delayOpenTime)
                .Append(big.TweenLocalRotation(Vector3.Zero, gearTurnTime))
                .Join(small.TweenLocalRotation(Vector3.Zero, gearTurnTime))
                .SetTarget(this);
        }

        private Transform Required(Transform? part, string name) =>
            part ?? throw new InvalidOperationException($"{Name}: the portal's {name} is not set.");
    }
}

/// <summary>Tints a graphic between the colour it had when this was made and a disabled-look colour.</summary>
public class ChangeGraphicColor : Component
{
    public Graphic? graphic;
    public Color deactiveColor = Color.Gray;
    [Serialized] private Color originColor;

    protected override void OnCreated()
    {
        if (graphic.Exists()) originColor = graphic.Color;
    }

    public void SetActive(bool active)
    {
        if (graphic.Exists()) graphic.Color = active ? originColor : deactiveColor;
    }
}

/// <summary>An on/off switch that plays one of two tween animations.</summary>
public class ToggleSwitch : Component
{
    public DOTweenAnimation? daOn;
    public DOTweenAnimation? daOff;
    public Button? btn;
    [Serialized] private bool _curState;
    public Action<bool>? OnChangeSwitch;

    public bool CurrentState => _curState;

    protected override void OnCreated()
    {
        daOff?.Initialize();
        daOn?.Initialize();
        btn?.OnClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        var wasOn = _curState;
        _curState = !_curState;
        if (wasOn) daOff?.Play();
        else daOn?.Play();
        OnChangeSwitch?.Invoke(_curState);
    }

    private void PlayState() => (_curState ? daOn : daOff)?.Play();

    public void SetState(bool state)
    {
        _curState = state;
        PlayState();
        OnChangeSwitch?.Invoke(state);
    }

    public void UpdateState()
    {
        PlayState();
        OnChangeSwitch?.Invoke(_curState);
    }

    /// <summary>Shows <paramref name="state"/> at once (no start delay, no completion) and tells nobody.</summary>
    public void ForceSetState(bool state)
    {
        _curState = state;
        (state ? daOn : daOff)?.PlayImmediate(null, true);
    }
}

/// <summary>Turns a model about the world up axis by horizontal drags.</summary>
public class Model3DRotator : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool IsRotateX;
    public bool IsRotatey;
    public bool IsRotateZ;
    public bool IsRotate;
    public SceneObject? RotateModel;

    public void OnPointerDown(PointerEventData eventData) => IsRotate = true;

    public void OnPointerUp(PointerEventData eventData) => IsRotate = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsRotate || !RotateModel.Exists()) return;
        var dx = Runtime.Current.Input.GetAxis("Mouse X");
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, dx * -10f * MathF.PI / 180f);
        RotateModel.Transform.Rotation = turn * RotateModel.Transform.Rotation;
    }
}

/// <summary>A label with rich text on.</summary>
public class RichTextMesh : Label
{
    public RichTextMesh() => RichText = true;
}

/// <summary>Activates its own object when made; a shop button kept in sync elsewhere.</summary>
public class CommonSyncShopBtn : Component
{
    protected override void OnCreated() => SceneObject.SetActive(true);
}

/// <summary>A hook for spawned objects; it does nothing of its own.</summary>
public class SpawnObject : Component
{
    public virtual void OnSpawnDone(SceneObject objSpawn) => SpawnDone();

    public virtual void SpawnDone() { }
}

public enum Side
{
    Left = 0,
    Right = 1,
}

[Serializable]
public class SideData
{
    public Side side;
    public float angle;
}
