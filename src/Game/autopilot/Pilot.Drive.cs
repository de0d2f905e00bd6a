using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;

namespace Quarnfell.Autopilot;

public sealed partial class Pilot
{
    [NonSerialized] private readonly FloorGraph _graph = new();
    [NonSerialized] private readonly List<(int X, int Y)> _goalCells = new();
    [NonSerialized] private readonly HashSet<(int Floor, int X, int Y)> _roomsDone = new();
    [NonSerialized] private QFRoom? _lastRoom;
    [NonSerialized] private int _lastFloorIndex = -1;
    [NonSerialized] private QFRoom? _planRoom;
    [NonSerialized] private QFRoom? _planTarget;
    [NonSerialized] private int _floorsSeen;
    [NonSerialized] private bool _leftForContinue;
    [NonSerialized] private float _fightHealth;
    [NonSerialized] private float _quietFor;
    [NonSerialized] private float _onRingFor;
    [NonSerialized] private (int X, int Y)? _steppingOff;

    /// <summary>Seconds of a fight without a blow before the pilot walks up to the enemy.</summary>
    private const float QuietFight = 3f;
    /// <summary>How close it walks then, in tiles.</summary>
    private const float CloseIn = 1.8f;

    /// <summary>Seconds of a boss fight before the pilot walks up to the boss itself.</summary>
    private const float BossRush = 45f;

    [NonSerialized] private QFRoom? _fightRoom;
    [NonSerialized] private float _fightFor;

    /// <summary>One frame of a run: count what moved, then fight in a fighting room or walk the route.</summary>
    private void Drive(GamePlayQF run)
    {
        var hero = run.HeroCharacter;
        var chapter = run.GameChapter;
        var floor = chapter.Exists() ? chapter.GetCurrentFloor() : null;
        if (!hero.Exists() || !floor.Exists() || hero.IsDead())
        {
            _hands!.ReleaseStick();
            return;
        }
        _playTaps = 0;
        _graph.Floor = floor;
        var floorIndex = chapter!.GetCurrentFloorIndex();
        if (floorIndex != _lastFloorIndex)
        {
            _lastFloorIndex = floorIndex;
            _floorsSeen = Math.Max(_floorsSeen, floorIndex + 1);
            _walk.Clear();
            Progressed();
        }
        CountCompletedRooms(floor!, floorIndex);
        if (TryLeaveForContinue()) return;

        var at = Flat(hero.Position);
        var room = RoomOf(floor!, at);
        if (!room.Exists())
        {
            _hands!.ReleaseStick();
            return;
        }
        if (!ReferenceEquals(room, _lastRoom))
        {
            _lastRoom = room;
            _walk.Clear();
            Progressed();
        }

        if (!room.IsCompleted)
        {
            Fight(hero, room, at);
            return;
        }
        if (VisitObjects(room, at)) return;
        Route(floor!, room, at);
    }

    /// <summary>
    /// In a soak, every fifth run is left through the pause screen's "Leave run" after its second cleared room and
    /// continued from the intro, so saved runs are resumed too.
    /// </summary>
    private bool TryLeaveForContinue()
    {
        if (SoakMinutes is null || _runIndex % 5 != 4 || _leftForContinue) return false;
        var rooms = 0;
        foreach (var done in _roomsDone) if (done.Floor / 100 == _runIndex) rooms++;
        if (rooms < 2) return false;
        _hands!.ReleaseStick();
        // The pause screen's object is off while it is hidden.
        var screens = Objects.FindAll<PauseGameUI>(includeInactive: true);
        var pause = screens.Count > 0 ? screens[0] : null;
        if (!pause.Exists()) return false;
        if (!pause.IsShown)
        {
            if (Objects.FindByName("PauseButton")?.GetComponent<UIRect>() is { } button) TapWhenSteady(button);
            return true;
        }
        if (pause.LeaveButton is { } leave && TapWhenSteady(leave.RectTransform))
        {
            _leftForContinue = true;
            Progressed();
        }
        return true;
    }

    private void CountCompletedRooms(QFFloor floor, int floorIndex)
    {
        foreach (var r in floor.RoomLst)
        {
            if (!r.Exists() || !r.IsCompleted || r.Type == RoomType.StartRoom) continue;
            if (_roomsDone.Add((floorIndex + _runIndex * 100, r.XIndex, r.YIndex))) Progressed();
        }
    }

    /// <summary>While an enemy is within the hero's find range, let go so the brains fight; else walk toward the nearest.</summary>
    private void Fight(HeroCharacter hero, QFRoom room, Vector2 at)
    {
        var range = hero.BaseStat?.FindTarget ?? 6f;
        CharacterBase? nearest = null;
        EnemyCharacter? boss = null;
        var best = float.PositiveInfinity;
        var health = hero.Health?.CurrentHealth ?? 0f;
        room.GetEnemiesInRoom(_enemies);
        foreach (var enemy in _enemies)
        {
            if (!enemy.Exists() || !enemy.SceneObject.ActiveInHierarchy || enemy.IsDead()) continue;
            health += enemy.Health?.CurrentHealth ?? 0f;
            if (enemy is EnemyCharacter { IsBoss: true } b) boss = b;
            var d = Vector2.Distance(at, Flat(enemy.Position));
            if (d < best)
            {
                best = d;
                nearest = enemy;
            }
        }
        // A boss that keeps raising the dead is not beaten by fighting what it raises: after a while the hero walks up
        // to the boss itself, as a player would, so the brains pick it as the nearest.
        if (!ReferenceEquals(room, _fightRoom))
        {
            _fightRoom = room;
            _fightFor = 0f;
        }
        _fightFor += GameTime.DeltaTime;
        if (boss.Exists() && _fightFor > BossRush)
        {
            nearest = boss;
            best = Vector2.Distance(at, Flat(boss!.Position));
            range = Math.Min(range, CloseIn);
        }
        // A fight in which no blow lands for a while (the enemy out of the brains' sight) is walked into.
        if (health != _fightHealth)
        {
            _fightHealth = health;
            _quietFor = 0f;
        }
        else _quietFor += GameTime.DeltaTime;
        if (_quietFor > QuietFight) range = Math.Min(range, CloseIn);
        var map = MapOf(room);
        if (!nearest.Exists() || (best <= range * 0.9f && (!map.Exists() || SeesFrom(map, at, Flat(nearest.Position)))))
        {
            _walk.Clear();
            _hands!.ReleaseStick();
            return;
        }
        if (!map.Exists())
        {
            _hands!.SetStick(Vector2.Normalize(Flat(nearest.Position) - at));
            return;
        }
        var goal = map.WorldToCell(Flat(nearest.Position));
        if (!_walk.HasPlan || _walk.Goal != goal)
        {
            _goalCells.Clear();
            _goalCells.Add(goal);
            if (!_walk.Plan(map, at, _goalCells, Vector2.Zero))
            {
                _hands!.SetStick(Vector2.Normalize(Flat(nearest.Position) - at));
                return;
            }
        }
        Walk(at);
    }

    /// <summary>In a completed room: to the next room on the route, or onto the floor ring of a finished end room.</summary>
    private void Route(QFFloor floor, QFRoom room, Vector2 at)
    {
        var map = MapOf(room);
        if (!map.Exists())
        {
            _hands!.ReleaseStick();
            return;
        }
        var end = floor.EndRoom;
        var endCell = end.Exists() ? (end.XIndex, end.YIndex) : (-1, -1);
        if (!FloorRoute.TryNextStep(_graph, (room.XIndex, room.YIndex), endCell, out var side, out var target))
        {
            if (ReferenceEquals(room, end)) WalkOntoFloorExit(room, map, at);
            else _hands!.ReleaseStick();
            return;
        }
        var targetRoom = _graph.RoomAt(target.X, target.Y);
        if (!_walk.HasPlan || !ReferenceEquals(_planRoom, room) || !ReferenceEquals(_planTarget, targetRoom))
        {
            var portal = FloorGraph.PortalOn(room, side);
            var socket = map.Layout.FindDoor(side);
            if (!portal.Exists() || socket is null || !portal.IsOpen)
            {
                // A door not open yet (its light still popping up): wait beside it.
                _hands!.ReleaseStick();
                return;
            }
            TilePath.DoorCells(socket.Value, _goalCells);
            if (!_walk.Plan(map, at, _goalCells, -socket.Value.Inward)) { _hands!.ReleaseStick(); return; }
            _planRoom = room;
            _planTarget = targetRoom;
        }
        Walk(at);
    }

    /// <summary>
    /// Onto the open floor ring. A ring lights up under a hero already standing on it without taking it (only an
    /// entry does), so after a moment on it the pilot steps three tiles off and walks back on, as a player would.
    /// </summary>
    private void WalkOntoFloorExit(QFRoom room, TileMap map, Vector2 at)
    {
        var ring = room.EndPortal;
        if (!ring.Exists() || !ring.IsOpen)
        {
            _onRingFor = 0f;
            _hands!.ReleaseStick();
            return;
        }
        var ringAt = Flat(ring.Transform.Position);
        var cell = map.WorldToCell(ringAt);
        if (_steppingOff is { } off)
        {
            if (Vector2.Distance(at, map.CellCentre(off.X, off.Y)) > 0.5f && _walk.HasPlan && _walk.Goal == off)
            {
                Walk(at);
                return;
            }
            _steppingOff = null;
            _walk.Clear();
        }
        if (Vector2.Distance(at, ringAt) < 1.2f)
        {
            _onRingFor += GameTime.DeltaTime;
            if (_onRingFor > 0.75f && TryStepOff(map, cell, at)) return;
        }
        else _onRingFor = 0f;
        if (!_walk.HasPlan || _walk.Goal != cell)
        {
            _goalCells.Clear();
            _goalCells.Add(cell);
            if (!_walk.Plan(map, at, _goalCells, Vector2.Zero)) { _hands!.ReleaseStick(); return; }
        }
        Walk(at);
    }

    private bool TryStepOff(TileMap map, (int X, int Y) ring, Vector2 at)
    {
        _onRingFor = 0f;
        ReadOnlySpan<(int X, int Y)> away = stackalloc (int, int)[] { (0, 3), (0, -3), (3, 0), (-3, 0) };
        _sight ??= new TilePath(map.Layout);
        foreach (var (dx, dy) in away)
        {
            var target = (ring.X + dx, ring.Y + dy);
            if (!ReferenceEquals(_sight.Layout, map.Layout)) _sight = new TilePath(map.Layout);
            if (!_sight.IsFree(target.Item1, target.Item2)) continue;
            _goalCells.Clear();
            _goalCells.Add(target);
            if (!_walk.Plan(map, at, _goalCells, Vector2.Zero)) continue;
            _steppingOff = target;
            Walk(at);
            return true;
        }
        return false;
    }

    private void Walk(Vector2 at)
    {
        var stick = _walk.Steer(at, GameTime.DeltaTime, out var stalled);
        if (stalled) _walk.Replan(at);
        _hands!.SetStick(stick);
    }

    [NonSerialized] private TilePath? _sight;

    // The brains only pick targets they can see: a pillar or a block between the hero and the enemy means walking on.
    private bool SeesFrom(TileMap map, Vector2 from, Vector2 to)
    {
        if (!ReferenceEquals(_sight?.Layout, map.Layout)) _sight = new TilePath(map.Layout);
        return _sight!.CanSee(from - map.Origin, to - map.Origin);
    }

    private static QFRoom? RoomOf(QFFloor floor, Vector2 at)
    {
        if (Room.PlayerRoom is { } playerRoom && playerRoom.Exists() && playerRoom.GetComponent<QFRoom>() is { } tracked && tracked.Exists()
            && playerRoom.Bounds.Contains(at))
            return tracked;
        foreach (var r in floor.RoomLst)
            if (r.Exists() && r.TopDownRoom is { } kitRoom && kitRoom.Bounds.Contains(at)) return r;
        return null;
    }

    [NonSerialized] private readonly List<CharacterBase> _enemies = new();

    private static TileMap? MapOf(QFRoom room) =>
        room.RoomTemplate?.BackgroundMap is { } map && map.Exists() ? map : room.GetComponent<TileMap>();

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);
}
