using System.Globalization;
using System.Numerics;
using System.Text;
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Autopilot;

public sealed partial class Pilot
{
    /// <summary>
    /// Written to the log when a run is given up as stuck: where the hero stands, the room's wave state and every enemy
    /// the room still waits for, so a stall can be told apart (an enemy nobody can reach, one never switched back on,
    /// a wave that never came) without replaying it.
    /// </summary>
    private void LogStuckReport()
    {
        var run = GamePlayQF.Instance;
        if (!run.Exists()) return;
        var room = GamePlayQF.GetActiveRoom();
        var text = new StringBuilder("Autopilot stuck report:");
        var hero = run!.HeroCharacter;
        if (hero.Exists())
            text.Append(CultureInfo.InvariantCulture, $" hero at {Point(hero!.Position)} hp {hero.Health?.CurrentHealth ?? 0f:F0} dead {hero.IsDead()};");
        if (!room.Exists())
        {
            Log.Info(text.Append(" no active room").ToString(), this);
            return;
        }
        text.Append(CultureInfo.InvariantCulture,
            $" room ({room!.XIndex}, {room.YIndex}) {room.Type} completed {room.IsCompleted} waves left {room.WaveCount} enemies {room.EnemyCount}");
        var map = MapOf(room);
        var enemies = new List<CharacterBase>();
        room.GetEnemiesInRoom(enemies);
        foreach (var enemy in enemies)
        {
            text.Append("\n  ");
            if (!enemy.Exists())
            {
                text.Append("(destroyed)");
                continue;
            }
            var at = Flat(enemy.Position);
            text.Append(CultureInfo.InvariantCulture,
                $"{enemy.SceneObject.Name} at {Point(enemy.Position)} hp {enemy.Health?.CurrentHealth ?? 0f:F0} dead {enemy.IsDead()} " +
                $"active {enemy.SceneObject.ActiveInHierarchy} character-active {enemy.IsActiveCharacter} " +
                $"scale {(enemy.Character is { } actor && actor.Exists() ? actor.ModelOrSelf.LocalScale.X : -1f):F2}");
            if (map.Exists())
            {
                var (x, y) = map!.WorldToCell(at);
                text.Append(CultureInfo.InvariantCulture, $" cell ({x}, {y}) {map.Layout.At(x, y)}");
            }
            text.Append(" buffs [");
            foreach (var buff in enemy.BuffList)
                if (buff.Exists()) text.Append(buff.GetType().Name).Append(' ').Append(buff.State).Append(' ');
            text.Append(']');
        }
        Log.Info(text.ToString(), this);
    }

    private static string Point(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Y:F1})");
}
