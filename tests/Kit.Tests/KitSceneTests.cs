using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit.Tests;

/// <summary>Blocks the first hit its health takes, as a block skill does from the hit callback.</summary>
public sealed class BlockFirstHit : Component
{
    public int Blocked;
    private Health? _health;

    protected override void OnCreated()
    {
        _health = GetComponent<Health>();
        _health!.Hit += OnHit;
    }

    private void OnHit()
    {
        if (Blocked > 0) return;
        Blocked++;
        _health!.LastDamage = 0f;
    }
}

/// <summary>Hits its target every second from its start.</summary>
public sealed class Striker : Component
{
    public Health? Target;
    public float Damage = 40f;

    protected override void OnStarted() => InvokeRepeating("Strike", () => Target?.Damage(Damage, SceneObject, 0.2f, 0.5f, Vector3.UnitX), 0f, 1f);
}

/// <summary>Schedules its own revive three seconds after each death, on the deactivated body.</summary>
public sealed class ReviveAfterDeath : Component
{
    private Health? _health;

    protected override void OnCreated()
    {
        _health = GetComponent<Health>();
        _health!.Death += () => Invoke("Revive", _health.Revive, 3f);
    }
}

public sealed class KitSceneTests : IDisposable
{
    private readonly KitRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_blocked_hit_and_a_dead_captain_brought_back_by_its_delayed_revive()
    {
        Unit? captain = null;
        Striker? striker = null;
        _rt.Runtime.Scenes.Register("KitDemo", _ =>
        {
            new SceneObject("Level").AddComponent<LevelAnnouncer>();
            captain = Unit.Make("Captain", health: 100f, policy: DeathPolicy.DeactivateUntilRevive, extra: (obj, _) =>
            {
                obj.AddComponent<BlockFirstHit>();
                obj.AddComponent<ReviveAfterDeath>();
            });
            var enemy = new SceneObject("Enemy");
            enemy.Transform.Position = new Vector3(-2f, 0f, 0f);
            striker = enemy.AddComponent<Striker>(s => s.Target = captain.Health);
        });
        var taken = new List<string>();
        _rt.Runtime.Scenes.Load("KitDemo");
        KitEvents.AddListener<DamageTakenEvent>(e => taken.Add($"{e.AffectedActor!.Name} -{e.DamageCaused} from {e.Instigator!.Name}"));

        // Hits at 0 (blocked), 1, 2 and 3 s: the third one that lands kills (100 → 60 → 20 → dead).
        _rt.RunUntil(3.05);
        Assert.Equal(1, captain!.Object.GetComponent<BlockFirstHit>()!.Blocked);
        Assert.Equal(new[] { "Captain -40 from Enemy", "Captain -40 from Enemy", "Captain -40 from Enemy" }, taken);
        Assert.True(captain.Health.IsDead);
        Assert.False(captain.Object.ActiveSelf);
        Assert.False(captain.Collider.Enabled);

        // The strikes go on meanwhile: a dead body takes none of them.
        _rt.RunUntil(5.9);
        Assert.Equal(3, taken.Count);

        _rt.RunUntil(6.1);
        Assert.True(captain.Object.ActiveSelf);
        Assert.Equal(ActorCondition.Normal, captain.Actor.Condition.CurrentState);
        Assert.Equal(100f, captain.Health.CurrentHealth);
        Assert.True(captain.Collider.Enabled);
        Assert.NotNull(striker);
    }
}
