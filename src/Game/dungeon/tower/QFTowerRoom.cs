using System.Collections;
using System.Numerics;
using Brennix.Utilities;
using Quarnfell.Abilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.Map;

namespace Quarnfell.GamePlay;

/// <summary>
/// A room of a tower floor. Its spawn budget and its enemies follow the tower's floor config instead of the chapter's
/// multiplier: the budget is multiplied by the floor's spawn multiplier, and every wave monster and boss it makes gets,
/// 0.05 s after it is made, the floor's stat multiplier and one copy of each of the floor's buffs. Enemies made through
/// the room's own <see cref="QFRoom.CreateEnemy"/> (summons) take the difficulty's level and no tower buffs. The boss
/// room sends every boss of its pool at once.
/// </summary>
public class QFTowerRoom : QFRoom
{
    public const float TowerBuffDelay = 0.05f;

    /// <summary>The stat multiplier of the floor's enemies; 0 when no tower is selected (nothing is applied).</summary>
    [NonSerialized] public float EnemyStatMultiplier;
    /// <summary>The buffs given to each of the floor's enemies.</summary>
    [NonSerialized] public List<Template> EnemyBuffLst = new();

    private static readonly HashSet<string> WarnedFloors = new(StringComparer.Ordinal);

    protected override void StartRoom()
    {
        if (Type == RoomType.StartRoom) OpenDoors();
        EnemyBuffLst = new List<Template>();
        var tower = GamePlayTower.SelectedTower;
        if (tower is null) return;
        var floorIndex = GamePlayQF.Instance is { } controller && controller.Exists() && controller.GameChapter.Exists()
            ? controller.GameChapter!.CurrentFloorIndex
            : 0;
        var config = tower.GetFloorConfigByIndex(floorIndex);
        if (config is null)
        {
            // A floor the tower does not tune plays as authored.
            EnemyStatMultiplier = 1f;
            if (WarnedFloors.Add($"{tower.ID}/{floorIndex}"))
                Log.Warning($"Tower {tower.ID} has no config for floor {floorIndex + 1}; its enemies keep their stats and budget.", this);
            return;
        }
        EnemyStatMultiplier = config.StatMultiplier;
        if (config.BuffLst is { } buffs)
            foreach (var buff in buffs)
                if (buff is not null) EnemyBuffLst.Add(buff);
        SpawnScore = (int)MathF.Floor(config.SpawnScoreMultiplier * SpawnScore);
    }

    /// <summary>
    /// A tower enemy of the room: made under the enemy container at its template's level and registered; an enemy
    /// unit takes the floor's multiplier and buffs 0.05 s later. Hides the room's own creation, which summons use.
    /// </summary>
    public new CharacterBase? CreateEnemy(CharacterBase template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(template);
        var made = Objects.Instantiate(template.SceneObject, EnemyParent).GetComponent<CharacterBase>()!;
        made.TeleportLocation(OnOpenFloor(position));
        AddEnemy(made);
        made.InitStats();
        if (made is EnemyCharacter enemy) StartRoutine(ApplyTowerBuffs(enemy));
        return made;
    }

    private IEnumerator ApplyTowerBuffs(EnemyCharacter enemy)
    {
        yield return new WaitSeconds(TowerBuffDelay);
        if (!enemy.Exists()) yield break;
        enemy.SetStatMultiplier(EnemyStatMultiplier);
        foreach (var buff in EnemyBuffLst)
        {
            var made = Objects.Instantiate(buff, enemy.Transform);
            if (!made.Exists())
            {
                Log.Warning($"Tower room {Name}: the buff {buff.Name} did not load; it is skipped.", this);
                continue;
            }
            // The buff lasts as long as its enemy: it starts on it now.
            foreach (var ability in made.GetComponentsInChildren<BaseBuffAbility>(includeInactive: true)) ability.ActiveToCharacter(null, enemy);
        }
    }

    protected override CharacterBase? SpawnMonster()
    {
        if (MonsterPool.Count == 0 || MonsterSpawnZones.Count == 0) return null;
        var template = MonsterPool[GameRandom.Range(0, MonsterPool.Count)];
        var zone = MonsterSpawnZones[GameRandom.Range(0, MonsterSpawnZones.Count)];
        return CreateEnemy(template, SpawnPointIn(zone));
    }

    /// <summary>Every boss of the pool, each at a random point of a random boss zone (the room's centre without zones).</summary>
    protected override void SpawnBoss()
    {
        foreach (var template in BossPool)
        {
            if (!template.Exists()) continue;
            var position = BossSpawnZones.Count > 0
                ? SpawnPointIn(BossSpawnZones[GameRandom.Range(0, BossSpawnZones.Count)])
                : new Vector3(TopDownRoom.Exists() ? TopDownRoom!.Centre : Vector2.Zero, 0f);
            if (CreateEnemy(template, position) is EnemyCharacter boss) boss.SetEnemyType(true);
        }
    }
}
