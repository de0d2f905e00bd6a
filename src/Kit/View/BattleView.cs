using System.Numerics;
using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>The battle view's sorting layers in the world list, back to front.</summary>
public static class BattleLayers
{
    public const int Floor = 0;
    /// <summary>Open doors' and portals' glow on the floor.</summary>
    public const int Glow = 1;
    public const int Shadows = 2;
    /// <summary>Walls, closed doors, units, arrows and coins, sorted by the y of their foot (higher y behind).</summary>
    public const int Actors = 3;
    /// <summary>Health bars.</summary>
    public const int Overlay = 4;
}

/// <summary>The battle view's colours: the player's side cool, enemies warm, the hero outlined in gold.</summary>
public static class BattlePalette
{
    public static readonly Color Void = new(0.06f, 0.06f, 0.08f);
    public static readonly Color FloorA = new(0.30f, 0.29f, 0.34f);
    public static readonly Color FloorB = new(0.34f, 0.33f, 0.38f);
    public static readonly Color WallFace = new(0.14f, 0.13f, 0.17f);
    public static readonly Color WallTop = new(0.43f, 0.41f, 0.48f);
    public static readonly Color WallEdge = new(0.70f, 0.68f, 0.76f);
    public static readonly Color ObstacleFace = new(0.24f, 0.18f, 0.13f);
    public static readonly Color ObstacleTop = new(0.47f, 0.37f, 0.27f);
    public static readonly Color ObstacleEdge = new(0.70f, 0.58f, 0.42f);
    public static readonly Color DoorClosed = new(0.09f, 0.08f, 0.10f);
    public static readonly Color DoorBars = new(0.62f, 0.56f, 0.48f);
    public static readonly Color DoorGlow = new(0.45f, 0.90f, 1.00f);
    public static readonly Color Hero = new(0.25f, 0.55f, 1.00f);
    public static readonly Color HeroOutline = new(1.00f, 0.82f, 0.20f);
    public static readonly Color Squad = new(0.20f, 0.78f, 0.82f);
    public static readonly Color Enemy = new(0.93f, 0.40f, 0.18f);
    public static readonly Color Boss = new(0.78f, 0.14f, 0.22f);
    public static readonly Color Skin = new(0.96f, 0.84f, 0.70f);
    public static readonly Color Eye = new(0.08f, 0.08f, 0.10f);
    public static readonly Color Legs = new(0.16f, 0.15f, 0.20f);
    public static readonly Color Blade = new(0.85f, 0.88f, 0.92f);
    public static readonly Color Haft = new(0.52f, 0.36f, 0.22f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Fletching = new(0.85f, 0.25f, 0.25f);
    public static readonly Color Gold = new(1.00f, 0.80f, 0.18f);
    public static readonly Color GoldRim = new(0.70f, 0.48f, 0.05f);
}

/// <summary>The colours of a room's tiles, by the tile set its layout names.</summary>
public readonly record struct TileColours(Color FloorA, Color FloorB, Color WallFace, Color WallTop, Color WallEdge,
    Color ObstacleFace, Color ObstacleTop, Color ObstacleEdge);

/// <summary>The tile sets rooms are drawn in: the crypt's grey stone (the default, also for a name it does not know) and the ash halls' darker, ember-lit one.</summary>
public static class TileSets
{
    public static readonly TileColours Crypt = new(BattlePalette.FloorA, BattlePalette.FloorB, BattlePalette.WallFace, BattlePalette.WallTop,
        BattlePalette.WallEdge, BattlePalette.ObstacleFace, BattlePalette.ObstacleTop, BattlePalette.ObstacleEdge);

    public static readonly TileColours Ash = new(new Color(0.19f, 0.17f, 0.18f), new Color(0.22f, 0.20f, 0.20f), new Color(0.08f, 0.06f, 0.07f),
        new Color(0.29f, 0.24f, 0.24f), new Color(0.66f, 0.40f, 0.28f), new Color(0.15f, 0.09f, 0.07f), new Color(0.33f, 0.21f, 0.16f),
        new Color(0.78f, 0.42f, 0.20f));

    /// <summary>Grey-blue stone floors, darker walls: a tower never reads as the crypt.</summary>
    public static readonly TileColours Tower = new(new Color(0.30f, 0.34f, 0.42f), new Color(0.34f, 0.38f, 0.46f), new Color(0.09f, 0.10f, 0.14f),
        new Color(0.24f, 0.27f, 0.34f), new Color(0.58f, 0.66f, 0.80f), new Color(0.16f, 0.18f, 0.24f), new Color(0.36f, 0.40f, 0.50f),
        new Color(0.62f, 0.70f, 0.84f));

    private static readonly Dictionary<string, TileColours> Named = new(StringComparer.Ordinal)
    {
        ["crypt"] = Crypt,
        ["ash"] = Ash,
        ["tower"] = Tower,
    };

    public static TileColours Of(string name) => Named.TryGetValue(name, out var colours) ? colours : Crypt;

    public static bool IsKnown(string name) => Named.ContainsKey(name);
}

/// <summary>
/// Draws the battle world with shapes, no artist needed: every live tile map (floor in two close tones; walls and
/// obstacles with a dark face and a lit top edge), every door (barred while closed, glowing while open), every unit
/// (<see cref="UnitView"/>: shadow, legs, body, head, eye and weapon, mirrored by its facing; a health bar), arrows
/// and coins. Walls, doors, units, arrows and coins share one layer ordered by their foot's y, so what stands lower on
/// the screen is drawn in front. Only what meets the camera's view is drawn. Steady frames allocate nothing.
/// </summary>
public class BattleView : Component, IDrawSource
{
    public Color Background = BattlePalette.Void;

    /// <summary>Off: everything is drawn whatever the view (tests and the benchmark).</summary>
    public bool CullToView = true;

    protected override void OnEnabled() => FrameDraw.Current.Register(this);

    protected override void OnDisabled()
    {
        if (Runtime.HasCurrent) FrameDraw.Current.Unregister(this);
    }

    public void CollectDraws(FrameDraw frame)
    {
        frame.Camera.Background = Background;
        Build(frame.World, frame.Camera.WorldView, GameTime.Time);
    }

    /// <summary>The order in the actors' layer of something whose foot is at <paramref name="y"/>.</summary>
    public static int DepthOrder(float y) => DepthSort.OrderOf(y);

    /// <summary>Adds the items of the world seen through <paramref name="view"/> at game time <paramref name="now"/>.</summary>
    public void Build(DrawList list, Rect view, float now)
    {
        var scene = BattleScene.Current;
        var maps = TileMap.All;
        for (var i = 0; i < maps.Count; i++)
            if (!CullToView || maps[i].WorldBounds.Overlaps(view)) DrawTiles(list, maps[i], view);
        for (var i = 0; i < scene.Doors.Count; i++) DrawDoor(list, scene.Doors[i], view, now);
        for (var i = 0; i < scene.Units.Count; i++) DrawUnit(list, scene.Units[i], view, now);
        for (var i = 0; i < scene.Arrows.Count; i++) DrawArrow(list, scene.Arrows[i], view);
        for (var i = 0; i < scene.Coins.Count; i++) DrawCoin(list, scene.Coins[i], view, now);
    }

    private bool Sees(Rect view, Vector2 p, float margin) =>
        !CullToView || (p.X > view.XMin - margin && p.X < view.XMax + margin && p.Y > view.YMin - margin && p.Y < view.YMax + margin);

    // ---- tiles ------------------------------------------------------------------------------------

    private void DrawTiles(DrawList list, TileMap map, Rect view)
    {
        var layout = map.Layout;
        var origin = map.Origin;
        int x0 = 0, y0 = 0, x1 = layout.Width - 1, y1 = layout.Height - 1;
        if (CullToView)
        {
            x0 = Math.Max(x0, (int)MathF.Floor(view.XMin - origin.X));
            y0 = Math.Max(y0, (int)MathF.Floor(view.YMin - origin.Y));
            x1 = Math.Min(x1, (int)MathF.Floor(view.XMax - origin.X));
            y1 = Math.Min(y1, (int)MathF.Floor(view.YMax - origin.Y));
        }
        const TileLayer solid = TileLayer.Border | TileLayer.Obstacle;
        var tiles = TileSets.Of(layout.TileSet);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = layout.At(x, y);
                if (cell == TileLayer.None) continue;
                var corner = origin + new Vector2(x, y);
                // A pillar is drawn standing up by its own sprite; its tile is floor here.
                if ((cell & solid) != 0 && (cell & TileLayer.Pillar) == 0)
                {
                    DrawWallCell(list, tiles, corner, (cell & TileLayer.Obstacle) != 0, litEdge: !layout.Has(solid, x, y + 1), showFace: !layout.Has(solid, x, y - 1));
                    continue;
                }
                var tone = ((x + y) & 1) == 0 ? tiles.FloorA : tiles.FloorB;
                Put(list, DrawKind.Rect, BattleLayers.Floor, 0, corner + new Vector2(0.5f, 0.5f), Vector2.One, tone);
            }
        }
    }

    // A wall shows its dark face only where nothing solid stands in front of it (below), and its lit edge only
    // where nothing solid stands behind it (above), so a run of wall cells reads as one block.
    private static void DrawWallCell(DrawList list, TileColours tiles, Vector2 corner, bool obstacle, bool litEdge, bool showFace)
    {
        const int layer = BattleLayers.Actors;
        var order = DepthOrder(corner.Y);
        var face = showFace ? 0.32f : 0f;
        if (showFace)
            Put(list, DrawKind.Rect, layer, order, corner + new Vector2(0.5f, face / 2f), new Vector2(1f, face), obstacle ? tiles.ObstacleFace : tiles.WallFace);
        Put(list, DrawKind.Rect, layer, order, corner + new Vector2(0.5f, face + (1f - face) / 2f), new Vector2(1f, 1f - face), obstacle ? tiles.ObstacleTop : tiles.WallTop);
        if (litEdge)
            Put(list, DrawKind.Rect, layer, order, corner + new Vector2(0.5f, 0.96f), new Vector2(1f, 0.08f), obstacle ? tiles.ObstacleEdge : tiles.WallEdge);
    }

    /// <summary>Adds a shape (rect, rounded rect or circle) and returns it for further settings.</summary>
    private static ref DrawItem Put(DrawList list, DrawKind kind, int layer, int order, Vector2 position, Vector2 size, Color colour, float radius = 0f)
    {
        list.Add(new DrawItem { Kind = kind, SortingLayer = layer, Order = order, Position = position, Size = size, Radius = radius, Color = colour });
        return ref list[list.Count - 1];
    }

    private static void Line(DrawList list, int order, Vector2 from, Vector2 to, float width, Color colour) =>
        list.Add(new DrawItem
        {
            Kind = DrawKind.Line, SortingLayer = BattleLayers.Actors, Order = order,
            Position = from, End = to, Radius = width, Thickness = width, Color = colour,
        });

    // ---- doors ------------------------------------------------------------------------------------

    private void DrawDoor(DrawList list, TeleporterZone door, Rect view, float now)
    {
        if (door.IsDestroyed || !door.SceneObject.ActiveInHierarchy) return;
        var p = door.Position;
        if (!Sees(view, p, 2f)) return;
        var size = door.ZoneCollider is BoxCollider box ? box.Size : Vector2.One;
        if (door.Look == TeleporterLook.FloorPortal)
        {
            DrawFloorPortal(list, p, MathF.Max(size.X, size.Y) / 2f, door.IsOpen, now);
            return;
        }
        if (door.IsOpen)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin(now * 4f);
            Put(list, DrawKind.RoundedRect, BattleLayers.Glow, 0, p, size + new Vector2(0.5f, 0.5f), BattlePalette.DoorGlow.WithAlpha(0.25f + 0.2f * pulse), 0.3f);
            Put(list, DrawKind.RoundedRect, BattleLayers.Glow, 0, p, size, BattlePalette.DoorGlow.WithAlpha(0.55f + 0.3f * pulse), 0.2f);
            return;
        }
        var order = DepthOrder(p.Y - size.Y / 2f);
        ref var frame = ref Put(list, DrawKind.Rect, BattleLayers.Actors, order, p, size, BattlePalette.DoorClosed);
        frame.OutlineColor = BattlePalette.DoorBars;
        frame.Thickness = 0.06f;
        // Bars run across the opening: along y in a door of the north or south wall (wider than tall), else along x.
        var across = size.X >= size.Y;
        var half = size / 2f;
        const int bars = 3;
        for (var i = 1; i <= bars; i++)
        {
            var t = i / (float)(bars + 1);
            if (across)
            {
                var x = p.X - half.X + size.X * t;
                Line(list, order, new Vector2(x, p.Y - half.Y), new Vector2(x, p.Y + half.Y), 0.08f, BattlePalette.DoorBars);
            }
            else
            {
                var y = p.Y - half.Y + size.Y * t;
                Line(list, order, new Vector2(p.X - half.X, y), new Vector2(p.X + half.X, y), 0.08f, BattlePalette.DoorBars);
            }
        }
    }

    private static void DrawFloorPortal(DrawList list, Vector2 p, float radius, bool open, float now)
    {
        var pulse = open ? 0.5f + 0.5f * MathF.Sin(now * 3f) : 0f;
        var rim = open ? BattlePalette.DoorGlow.WithAlpha(0.7f + 0.3f * pulse) : BattlePalette.DoorBars.WithAlpha(0.5f);
        var inside = open ? BattlePalette.DoorGlow.WithAlpha(0.3f + 0.25f * pulse) : BattlePalette.DoorClosed.WithAlpha(0.8f);
        ref var ring = ref Put(list, DrawKind.Circle, BattleLayers.Glow, 0, p, new Vector2(radius * 2f), inside, radius);
        ring.OutlineColor = rim;
        ring.Thickness = radius * 0.18f;
        if (open) Put(list, DrawKind.Circle, BattleLayers.Glow, 0, p, new Vector2(radius * 3f), BattlePalette.DoorGlow.WithAlpha(0.12f + 0.1f * pulse), radius * 1.5f);
    }

    // ---- units ------------------------------------------------------------------------------------

    /// <summary>The body colour of a unit before flashes and fades.</summary>
    public static Color BodyColourOf(UnitView unit)
    {
        if (unit.BodyColour.A > 0f) return unit.BodyColour;
        if (unit.Side == UnitSide.Player) return unit.IsHero ? BattlePalette.Hero : BattlePalette.Squad;
        return unit.IsBoss ? BattlePalette.Boss : BattlePalette.Enemy;
    }

    /// <summary>Where a unit's body is drawn, from its foot position.</summary>
    public static Vector2 BodyCentre(UnitView unit, Vector2 foot) => foot + new Vector2(0f, 0.38f * unit.DrawnHeight);

    private void DrawUnit(DrawList list, UnitView unit, Rect view, float now)
    {
        const int layer = BattleLayers.Actors;
        var pos3 = unit.Transform.Position;
        var p = new Vector2(pos3.X, pos3.Y);
        var h = unit.DrawnHeight;
        if (!Sees(view, p, h * 2f)) return;
        var opacity = unit.Opacity(now);
        if (opacity <= 0f) return;
        var look = unit.LookAt(now);
        var facing = unit.FacingSign;
        var w = h * 0.7f;
        if (look == UnitLook.Spin)
        {
            // Turning round once: the body narrows edge-on and shows its other side for the back half of the turn.
            var turn = MathF.Cos(unit.SpinProgress() * MathF.Tau);
            facing *= turn < 0f ? -1f : 1f;
            w *= MathF.Max(MathF.Abs(turn), 0.3f);
        }
        var mirrored = facing < 0f;
        var order = DepthOrder(p.Y);

        var body = BodyColourOf(unit);
        var skin = unit.HeadColour.A > 0f ? unit.HeadColour : BattlePalette.Skin;
        var legs = BattlePalette.Legs;
        if (unit.Hue is { Count: > 0 } hue)
        {
            body = hue.Apply(body);
            skin = hue.Apply(skin);
            legs = hue.Apply(legs);
        }
        if (look == UnitLook.Hit)
        {
            body = Color.Lerp(body, Color.White, 0.75f);
            skin = Color.Lerp(skin, Color.White, 0.75f);
            legs = Color.Lerp(legs, Color.White, 0.75f);
        }

        var bob = look switch
        {
            UnitLook.Walk => MathF.Abs(MathF.Sin(now * 14f)) * 0.06f * h,
            UnitLook.Happy => MathF.Abs(MathF.Sin(now * 8f)) * 0.18f * h,
            UnitLook.Death => -0.1f * h * (1f - opacity),
            _ => MathF.Sin(now * 3f) * 0.015f * h,
        };
        var stride = look == UnitLook.Walk ? MathF.Sin(now * 14f) * 0.05f * h : 0f;

        var shadow = BattlePalette.Shadow.WithAlpha(BattlePalette.Shadow.A * opacity);
        Put(list, DrawKind.RoundedRect, BattleLayers.Shadows, order, p + new Vector2(0f, 0.02f * h), new Vector2(w * 0.95f, h * 0.24f), shadow, h * 0.12f);
        var lift = MathF.Max(0f, bob - 0.02f * h);
        for (var side = -1; side <= 1; side += 2)
        {
            var step = (side < 0 ? stride : -stride) * 0.5f;
            Put(list, DrawKind.Rect, layer, order, p + new Vector2(side * 0.14f * w, 0.1f * h + step + lift), new Vector2(0.22f * w, 0.2f * h), legs.WithAlpha(opacity));
        }
        var outline = unit.IsHero ? BattlePalette.HeroOutline.WithAlpha(opacity) : Color.Clear;
        ref var torso = ref Put(list, DrawKind.RoundedRect, layer, order, p + new Vector2(0f, 0.38f * h + bob), new Vector2(0.8f * w, 0.44f * h), body.WithAlpha(opacity), 0.12f * h);
        torso.OutlineColor = outline;
        torso.Thickness = 0.05f * h;
        torso.FlipX = mirrored;
        var headAt = p + new Vector2(facing * 0.04f * h, 0.74f * h + bob);
        ref var head = ref Put(list, DrawKind.Circle, layer, order, headAt, new Vector2(0.42f * h), skin.WithAlpha(opacity), 0.21f * h);
        head.OutlineColor = outline;
        head.Thickness = 0.05f * h;
        head.FlipX = mirrored;
        Put(list, DrawKind.Circle, layer, order, headAt + new Vector2(facing * 0.1f * h, 0.02f * h), new Vector2(0.09f * h), BattlePalette.Eye.WithAlpha(opacity), 0.045f * h);

        // The weapon arm: raised forward at rest, swung down through the attack, both arms up when happy.
        var degrees = look switch
        {
            UnitLook.Attack => 110f - 130f * unit.AttackProgress(now),
            UnitLook.Happy => 80f,
            UnitLook.Death => -60f,
            // The blade held straight out through the turn.
            UnitLook.Spin => 0f,
            _ => 55f,
        };
        DrawArm(list, order, p + new Vector2(facing * 0.32f * w, 0.45f * h + bob), degrees, facing, h, opacity, unit.Weapon, look == UnitLook.Attack ? unit.AttackProgress(now) : 0f);
        if (look == UnitLook.Happy) DrawArm(list, order, p + new Vector2(-facing * 0.32f * w, 0.45f * h + bob), 80f, -facing, h * 0.7f, opacity, WeaponLook.None, 0f);

        if (unit.Bar is not { } bar || !bar.IsActiveAndEnabled || look == UnitLook.Death) return;
        var r = bar.WorldRect(pos3);
        Put(list, DrawKind.Rect, BattleLayers.Overlay, order, r.Center, r.Size, bar.BackgroundColor);
        var fillWidth = r.Width * bar.Fill;
        if (fillWidth > 0f)
            Put(list, DrawKind.Rect, BattleLayers.Overlay, order, new Vector2(r.XMin + fillWidth / 2f, r.Center.Y), new Vector2(fillWidth, r.Height), bar.ForegroundColor);
    }

    private static void DrawArm(DrawList list, int order, Vector2 shoulder, float degrees, float facing, float h, float opacity, WeaponLook weapon, float attack)
    {
        if (weapon == WeaponLook.Bow)
        {
            DrawBow(list, order, shoulder, facing, h, opacity, attack);
            return;
        }
        var radians = degrees * (MathF.PI / 180f);
        var along = new Vector2(MathF.Cos(radians) * facing, MathF.Sin(radians));
        var tip = shoulder + along * (0.5f * h);
        if (weapon == WeaponLook.Cleaver)
        {
            // A short haft and a broad head across its last third.
            var grip = shoulder + along * (0.3f * h);
            Line(list, order, shoulder, grip, 0.06f * h, BattlePalette.Haft.WithAlpha(opacity));
            Line(list, order, grip, tip + along * (0.06f * h), 0.2f * h, BattlePalette.Blade.WithAlpha(opacity));
            return;
        }
        Line(list, order, shoulder, tip, 0.07f * h, BattlePalette.Blade.WithAlpha(opacity));
        if (weapon == WeaponLook.Blade)
        {
            // The cross guard.
            var across = new Vector2(-along.Y, along.X) * (0.09f * h);
            var guard = shoulder + along * (0.12f * h);
            Line(list, order, guard - across, guard + across, 0.05f * h, BattlePalette.Haft.WithAlpha(opacity));
        }
    }

    // A bow held upright in front of the body, drawn back while shooting.
    private static void DrawBow(DrawList list, int order, Vector2 shoulder, float facing, float h, float opacity, float attack)
    {
        var centre = shoulder + new Vector2(facing * 0.16f * h, 0.02f * h);
        var top = centre + new Vector2(-facing * 0.06f * h, 0.3f * h);
        var bottom = centre + new Vector2(-facing * 0.06f * h, -0.3f * h);
        var belly = centre + new Vector2(facing * 0.08f * h, 0f);
        var wood = BattlePalette.Haft.WithAlpha(opacity);
        Line(list, order, top, belly, 0.055f * h, wood);
        Line(list, order, belly, bottom, 0.055f * h, wood);
        var pull = centre + new Vector2(-facing * (0.06f + 0.12f * MathF.Sin(MathF.PI * Math.Clamp(attack, 0f, 1f))) * h, 0f);
        var cord = BattlePalette.Blade.WithAlpha(opacity * 0.9f);
        Line(list, order, top, pull, 0.02f * h, cord);
        Line(list, order, pull, bottom, 0.02f * h, cord);
    }

    // ---- arrows and coins ---------------------------------------------------------------------------

    private void DrawArrow(DrawList list, ArrowView arrow, Rect view)
    {
        if (!arrow.IsFlying) return;
        var pos3 = arrow.DrawnPosition;
        var p = new Vector2(pos3.X, pos3.Y);
        var alpha = Math.Clamp(arrow.DrawnAlpha, 0f, 1f);
        if (!Sees(view, p, arrow.Length) || alpha <= 0f) return;
        var dir = arrow.Heading;
        var half = dir * (arrow.Length / 2f);
        var tip = p + half;
        var tail = p - half;
        // Arrows fly above the ground: sorted as if they stood a little lower.
        var order = DepthOrder(p.Y - 0.3f);
        var colour = arrow.Colour.WithAlpha(arrow.Colour.A * alpha);
        Line(list, order, tail, tip, 0.05f, colour);
        // Head: two barbs 25 degrees off the shaft.
        const float cos = 0.906f, sin = 0.423f;
        var back = -dir * 0.16f;
        Line(list, order, tip, tip + new Vector2(back.X * cos - back.Y * sin, back.X * sin + back.Y * cos), 0.05f, colour);
        Line(list, order, tip, tip + new Vector2(back.X * cos + back.Y * sin, -back.X * sin + back.Y * cos), 0.05f, colour);
        Line(list, order, tail, tail + dir * 0.14f, 0.09f, BattlePalette.Fletching.WithAlpha(alpha));
    }

    private void DrawCoin(DrawList list, CoinView coin, Rect view, float now)
    {
        var pos3 = coin.Transform.Position;
        var p = new Vector2(pos3.X, pos3.Y);
        var r = coin.Radius;
        if (!Sees(view, p, r * 2f)) return;
        var order = DepthOrder(p.Y);
        var hover = r * (0.6f + 0.25f * MathF.Sin(now * 3f + p.X));
        Put(list, DrawKind.RoundedRect, BattleLayers.Shadows, order, p, new Vector2(r * 1.8f, r * 0.6f), BattlePalette.Shadow, r * 0.3f);
        var centre = p + new Vector2(0f, hover);
        ref var disc = ref Put(list, DrawKind.Circle, BattleLayers.Actors, order, centre, new Vector2(r * 2f), BattlePalette.Gold, r);
        disc.OutlineColor = BattlePalette.GoldRim;
        disc.Thickness = r * 0.2f;
        // The glint crosses the disc during the first third of each period.
        var period = coin.GlintPeriod > 0f ? coin.GlintPeriod : 1f;
        var phase = (now + p.X * 0.37f) % period / period;
        if (phase < 0f) phase += 1f;
        if (phase > 1f / 3f) return;
        var t = phase * 3f;
        var glint = centre + new Vector2((t - 0.5f) * r * 1.2f, (0.5f - t) * r * 0.6f + r * 0.25f);
        Put(list, DrawKind.Circle, BattleLayers.Actors, order, glint, new Vector2(r * 0.5f), new Color(1f, 1f, 0.92f, 0.9f), r * 0.25f);
    }
}
