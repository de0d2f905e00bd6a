/*
 * Fills a room with doors, units, arrows and coins, then times how long BattleView takes to turn
 * them into a sorted draw list. The runtime is ticked once after the scene is set up; the timed
 * step never ticks it, but moves the units itself, clears the shared list, builds it and sorts it.
 * The small cost of moving the units is therefore part of the figure.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Bench;

/// <summary>
/// The battle view's draw list for one 20 × 12 room: its tiles and walls, two doors (one open, one closed), 60 units
/// (shadow, rig, health bar), 30 arrows and 20 coins, built and sorted; the units move a little every frame.
/// </summary>
public static class BattleViewBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        var units = new List<Transform>();
        Objects.Build(() =>
        {
            var room = new SceneObject("Room");
            TileMap.Build(room, RoomLayout.BareWalled("bench"));
            room.AddComponent<Room>();
            for (var i = 0; i < 2; i++)
            {
                var door = new SceneObject("Door " + i, room.Transform);
                door.Transform.Position = new Vector3(i == 0 ? 0.5f : 19.5f, 6f, 0f);
                door.AddComponent<BoxCollider>(b => { b.Size = new Vector2(1f, 2f); b.IsTrigger = true; });
                var zone = door.AddComponent<TeleporterZone>(z => z.Activable = i == 0);
                // The door leads to itself, which gives it a destination without a second room.
                // Only door 0 is activable.
                zone.Destination = zone;
            }
            for (var i = 0; i < 60; i++)
            {
                var unit = new SceneObject("Unit " + i);
                // Seventeen units to a row, rows 2.5 apart: unit 59 is in column 8 of row 3, at
                // (9.5, 9), so all stay inside the room.
                unit.Transform.Position = new Vector3(1.5f + i % 17, 1.5f + i / 17 * 2.5f, 0f);
                new SceneObject("Bar", unit.Transform).AddComponent<HealthBar>();
                unit.AddComponent<Motor>();
                unit.AddComponent<Health>();
                unit.AddComponent<Actor>();
                unit.AddComponent<FacingAbility>(f => f.InitialFacingRight = i % 2 == 0);
                unit.AddComponent<UnitView>(v => { v.Side = i < 10 ? UnitSide.Player : UnitSide.Enemy; v.IsHero = i == 0; v.IsBoss = i == 59; });
                units.Add(unit.Transform);
            }
            for (var i = 0; i < 30; i++)
            {
                // Uses the index as an angle in radians, so the thirty arrows point in different
                // directions.
                var arrow = new SceneObject("Arrow " + i).AddComponent<ArrowView>(a => a.Direction = new Vector2(MathF.Cos(i), MathF.Sin(i)));
                arrow.Transform.Position = new Vector3(2f + i % 15, 3f + i / 15 * 4f, 0f);
            }
            for (var i = 0; i < 20; i++)
            {
                var coin = new SceneObject("Coin " + i).AddComponent<CoinView>();
                coin.Transform.Position = new Vector3(3f + i % 10, 8f + i / 10, 0f);
            }
            return room;
        });
        var view = new SceneObject("View").AddComponent<BattleView>();
        runtime.Tick(1f / 60f);
        var list = new DrawList();
        // Covers the whole 20 × 12 room, so everything placed above stands within the visible
        // area.
        var visible = new Rect(0f, 0f, 20f, 12f);
        var t = 0f;
        var result = Measure.Run(() =>
        {
            t += 1f / 60f;
            for (var i = 0; i < units.Count; i++)
            {
                var p = units[i].Position;
                // The step is added to the current position, so steps add up, but the sine brings
                // them back: a unit strays at most about 0.4 from its start. Adding i puts the
                // units out of phase with one another.
                units[i].Position = new Vector3(p.X, p.Y + MathF.Sin(t * 3f + i) * 0.01f, p.Z);
            }
            // The list is reused between calls; without this the items of earlier frames would
            // pile up. It also makes the count printed below that of the last frame alone.
            list.Clear();
            view.Build(list, visible, t);
            list.Sort();
        }, warmup: 200, calls: 10000);
        Measure.Print($"battle view, one room + 60 units + 30 arrows + 20 coins ({list.Count} items) built and sorted", result, 1000);
    }
}
