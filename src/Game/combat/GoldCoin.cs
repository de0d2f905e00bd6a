using System.Collections;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.GameData;

namespace Quarnfell.GamePlay;

/// <summary>
/// The coin a dying enemy drops. It bounces where it fell (up 2 units over 0.5 s and back, out-quad); 2 s of game
/// time after the drop its value is added to the run's gold, once, whatever happens meanwhile; then it flies to the
/// hero at 20 units a second, one move each physics step, never passing the hero, and is destroyed within 0.2 of it.
/// With no hero to fly to it is destroyed after its credit. Drawn by the kit's coin view on the same object.
/// </summary>
public class GoldCoin : Component
{
    public const float CreditDelay = 2f;
    public const float FlySpeed = 20f;
    public const float ArriveDistance = 0.2f;

    /// <summary>The gold it is worth; the template's authored value is the starting value.</summary>
    public int Value;

    [NonSerialized] private bool _flying;
    [NonSerialized] private bool _credited;

    /// <summary>Sets the value, unless the authored one is negative.</summary>
    public void SetValue(int value)
    {
        if (Value >= 0) Value = value;
    }

    public bool IsCredited => _credited;

    protected override void OnCreated() => Invoke(nameof(Credit), CreditDelay);

    // The bounce starts once the coin stands where it was dropped.
    protected override void OnStarted() =>
        Transform.TweenLocalPositionY(Transform.LocalPosition.Y + 2f, 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopKind.Yoyo);

    private void Credit()
    {
        if (_credited) return;
        _credited = true;
        if (!GamePlayQF.HasRunEnded) GameDataManager.UserEconomyData.IncreaseUserTempGold(Value);
        _flying = true;
        if (Hero() is null) Objects.Destroy(SceneObject);
    }

    private static Transform? Hero() => GamePlayQF.Instance.Live()?.HeroCharacter.Live()?.Transform;

    protected override void OnPhysicsStep()
    {
        if (!_flying || SceneObject.IsDestroyPending) return;
        var hero = Hero();
        if (hero is null)
        {
            Objects.Destroy(SceneObject);
            return;
        }
        var target = hero.Position;
        var position = Transform.Position;
        var delta = new Vector2(target.X - position.X, target.Y - position.Y);
        var distance = delta.Length();
        if (distance > ArriveDistance)
        {
            var step = FlySpeed * GameTime.DeltaTime;
            var move = step >= distance ? delta : delta / distance * step;
            Transform.Position = new Vector3(position.X + move.X, position.Y + move.Y, position.Z);
            distance = Vector2.Distance(new Vector2(target.X, target.Y), new Vector2(Transform.Position.X, Transform.Position.Y));
        }
        if (distance <= ArriveDistance) Objects.Destroy(SceneObject);
    }
}
