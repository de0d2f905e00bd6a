/*
 * Checks what BattleView draws for units, rooms, doors, arrows and coins by reading the resulting
 * draw items, without rendering pixels. A test sets up scene objects, calls Build to refill and
 * sort the shared draw list, then finds items by kind, colour or sorting layer. After sorting, a
 * position in the list is the draw order, so a higher index means further in front. Tests of poses
 * and fades also advance the runtime's clock and ask the UnitView for its look or opacity at that
 * time.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Kit.Tests.Rooms;

namespace Quarnfell.Kit.Tests.View;

public sealed class BattleViewTests : IDisposable
{
    private readonly KitRuntime _kit = new();
    private readonly DrawList _list = new();
    private readonly BattleView _view;

    public BattleViewTests()
    {
        // Culling is off so that no item can be missing merely because of where the test placed
        // its object.
        _view = new SceneObject("View").AddComponent<BattleView>(v => v.CullToView = false);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Bodies are found by exact colour, so the two colours must differ from each other and from
    /// the palette colours used for other parts.
    /// </summary>
    private static readonly Color ColourA = new(0.1f, 0.2f, 0.9f);
    private static readonly Color ColourB = new(0.9f, 0.2f, 0.1f);

    /// <summary>
    /// Builds a unit with health of 100 and a bar 1.1 above it. A default colour leaves the choice
    /// to the view, which then takes it from the palette by side, hero and boss flags; side matters
    /// in those tests.
    /// </summary>
    private static (UnitView View, Health Health, FacingAbility Facing) MakeUnit(string name, Vector2 at, Color colour, UnitSide side = UnitSide.Enemy)
    {
        return Objects.Build(() =>
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = new Vector3(at, 0f);
            var barObj = new SceneObject(name + " bar", obj.Transform);
            barObj.AddComponent<HealthBar>(b => { b.AuthoredOffset = new Vector3(0f, 1.1f, 0f); b.AuthoredSize = new Vector2(0.8f, 0.1f); });
            obj.AddComponent<Motor>();
            var health = obj.AddComponent<Health>(h => { h.InitialHealth = 100f; h.MaximumHealth = 100f; h.DeathPolicy = DeathPolicy.DestroyAfterDelay; h.RemovalDelay = 1f; });
            obj.AddComponent<Actor>();
            var facing = obj.AddComponent<FacingAbility>();
            var view = obj.AddComponent<UnitView>(v => { v.BodyColour = colour; v.Side = side; });
            return (view, health, facing);
        });
    }

    private void Build()
    {
        // The list is reused, so without clearing it a second call in the same test would still
        // find the items of the first.
        _list.Clear();
        _view.Build(_list, new Rect(-100, -100, 200, 200), GameTime.Time);
        _list.Sort();
    }

    /// <summary>
    /// Gives the draw position of the first item with this kind and exact colour, alpha included,
    /// or -1 when there is none. A faded or flashing body therefore does not match its plain
    /// colour.
    /// </summary>
    private int IndexOfColour(Color c, DrawKind kind)
    {
        var items = _list.Items;
        for (var i = 0; i < items.Length; i++)
            if (items[i].Kind == kind && items[i].Color == c) return i;
        return -1;
    }

    private DrawItem Find(Func<DrawItem, bool> match)
    {
        foreach (var item in _list.Items)
            if (match(item)) return item;
        // Throwing makes a missing item fail the test here, where a default DrawItem would pass
        // zeros on to the asserts.
        throw new InvalidOperationException("no such item");
    }

    /// <summary>
    /// The unit stands at y 2. A sprite at 1.5 is in front even with order -5, and one at 2.5 is
    /// behind even with order 5, so the order counts only when y is equal; there 0 already puts the
    /// sprite in front.
    /// </summary>
    [Theory]
    // sprite y, order in layer, drawn after the unit's body at y 2
    [InlineData(2f, 0, true)]
    [InlineData(2f, 1, true)]
    [InlineData(2f, -1, false)]
    [InlineData(1.5f, -5, true)]
    [InlineData(2.5f, 5, false)]
    public void Sprites_among_the_actors_sort_by_y_with_units_and_their_order_breaks_ties(float y, int order, bool inFront)
    {
        MakeUnit("Unit", new Vector2(3f, 2f), ColourA);
        var sprite = new SceneObject("Pillar") { Transform = { Position = new Vector3(3f, y, 0f) } }.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Sprite.Whole(new Texture("pillar", 32, 64), 32f);
            r.SortingLayer = BattleLayers.Actors;
            r.SortingOrder = order;
            r.SortByDepth = true;
        });
        // The frame's own world list is collected instead of calling Build, so that the sprite
        // renderer's item and the unit's body can be compared in one list.
        var frame = FrameDraw.Current;
        frame.Collect();
        var items = frame.World.Items;
        int body = -1, pillar = -1;
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].Kind == DrawKind.RoundedRect && items[i].Color == ColourA) body = i;
            if (items[i].Kind == DrawKind.Sprite && items[i].Sprite == sprite.Sprite) pillar = i;
        }
        Assert.True(body >= 0 && pillar >= 0);
        Assert.Equal(inFront, pillar > body);
    }

    [Fact]
    public void A_unit_lower_on_the_screen_is_drawn_after_one_above_it_whatever_the_order_they_were_made()
    {
        // The lower unit is made first, so drawing in creation order would put it behind and fail
        // the test.
        MakeUnit("Low", new Vector2(3f, 1f), ColourB);
        MakeUnit("High", new Vector2(3.2f, 2f), ColourA);
        Build();

        var high = IndexOfColour(ColourA, DrawKind.RoundedRect);
        var low = IndexOfColour(ColourB, DrawKind.RoundedRect);
        Assert.True(high >= 0 && low >= 0);
        Assert.True(high < low, $"the higher unit's body at {high}, the lower one's at {low}");
        Assert.Equal(BattleLayers.Actors, _list[high].SortingLayer);
        // The higher unit's whole rig comes before any part of the lower one's.
        var lowOrder = _list[low].Order;
        for (var i = 0; i < high; i++)
            if (_list[i].SortingLayer == BattleLayers.Actors) Assert.True(_list[i].Order <= lowOrder);
    }

    [Fact]
    public void A_unit_stands_at_least_40_pixels_tall_when_a_20_by_12_room_fills_a_1280_by_720_view()
    {
        var camera = new SceneObject("Camera").AddComponent<FollowCamera>(c => c.Camera = new Camera2D { ViewportSize = new Vector2(1280, 720) });
        camera.UpdateCamera(0f);
        MakeUnit("Unit", new Vector2(5f, 5f), ColourA);
        Build();

        // With a view exactly 20 wide, 1280 / 20 gives 64 pixels per unit and a height of 720 / 64
        // = 11.25, within the 12 allowed. The small slack absorbs float rounding.
        Assert.True(camera.ViewSize.X >= 20f - 1e-3f && camera.ViewSize.Y <= 12f, $"the view {camera.ViewSize} does not fit a 20 x 12 room");
        var head = Find(i => i.Kind == DrawKind.Circle && i.Color == BattlePalette.Skin);
        // The unit's position at y = 5 counts as its feet and the top of the head circle as its
        // highest point. At 64 pixels per unit, 40 pixels are 0.625 of a unit.
        var tall = (head.Position.Y + head.Radius - 5f) * camera.DrivenCamera.PixelsPerUnit;
        Assert.True(tall >= 40f, $"the unit is {tall} pixels tall");
    }

    [Fact]
    public void A_unit_facing_left_is_drawn_mirrored()
    {
        var (_, _, facing) = MakeUnit("Unit", new Vector2(5f, 5f), ColourA);
        Build();
        // Subtracting the unit's x of 5 leaves the eye's offset from the centre, which must only
        // change sign when the unit turns.
        var eyeRight = Find(i => i.Color == BattlePalette.Eye).Position.X - 5f;
        Assert.False(Find(i => i.Color == ColourA).FlipX);

        facing.FaceLeft();
        Build();
        var eyeLeft = Find(i => i.Color == BattlePalette.Eye).Position.X - 5f;

        Assert.True(eyeRight > 0f);
        Assert.Equal(-eyeRight, eyeLeft, 4);
        Assert.True(Find(i => i.Color == ColourA).FlipX);
    }

    [Fact]
    public void The_health_bar_fills_from_the_left_by_the_health_left()
    {
        var (_, health, _) = MakeUnit("Unit", new Vector2(5f, 5f), ColourA);
        health.SetHealth(25f);
        Build();

        var bars = _list.Items.ToArray().Where(i => i.SortingLayer == BattleLayers.Overlay).ToArray();
        Assert.Equal(2, bars.Length);
        // In draw order the background comes first and the fill on top of it.
        var (back, fill) = (bars[0], bars[1]);
        Assert.Equal(new Vector2(0.8f, 0.1f), back.Size);
        // 25 of 100 health fills a quarter of the 0.8 width, which is 0.2. Comparing left edges,
        // centre less half the width, shows that the bar shrinks towards the left and not towards
        // its middle.
        Assert.Equal(0.2f, fill.Size.X, 4);
        Assert.Equal(back.Position.X - 0.4f, fill.Position.X - fill.Size.X / 2f, 4);
        // The unit's y of 5 plus the authored offset of 1.1.
        Assert.Equal(6.1f, back.Position.Y, 4);
    }

    [Fact]
    public void A_hit_flashes_the_body_white_and_a_death_fades_the_unit_out()
    {
        var (view, health, _) = MakeUnit("Unit", new Vector2(5f, 5f), ColourA);
        health.Damage(10f, null, 0f, 0f, Vector3.Zero);
        Assert.Equal(UnitLook.Hit, view.LookAt(GameTime.Time));
        Build();
        // During the flash the body is drawn in another colour, so a search for its own colour
        // finds nothing.
        Assert.Equal(-1, IndexOfColour(ColourA, DrawKind.RoundedRect));

        // RunUntil takes a point on the game clock, not a duration, which is why the fade below
        // adds its times to start.
        _kit.RunUntil(0.2);
        Assert.Equal(UnitLook.Idle, view.LookAt(GameTime.Time));
        view.PlayAttack();
        Assert.Equal(UnitLook.Attack, view.LookAt(GameTime.Time));

        // The unit dies while its attack pose is still playing, so this also shows that death
        // takes precedence.
        health.Kill();
        Assert.Equal(UnitLook.Death, view.LookAt(GameTime.Time));
        var start = GameTime.Time;
        _kit.RunUntil(start + view.DeathFadeTime / 2f);
        // Half the fade should leave about half the opacity; the range allows for time advancing
        // in whole frames.
        Assert.InRange(view.Opacity(GameTime.Time), 0.4f, 0.6f);
        _kit.RunUntil(start + view.DeathFadeTime + 0.05f);
        Assert.Equal(0f, view.Opacity(GameTime.Time));
    }

    [Fact]
    public void A_hiding_unit_is_drawn_at_forty_percent_and_fully_again_once_it_shows()
    {
        var (view, _, _) = MakeUnit("Unit", new Vector2(5f, 5f), ColourA);
        view.Actor!.Condition.ChangeState(ActorCondition.Hiding);
        Build();
        Assert.Equal(-1, IndexOfColour(ColourA, DrawKind.RoundedRect));
        // The search includes alpha, so it finds the body only at 0.4 and the plain colour only
        // once the unit shows again.
        Assert.NotEqual(-1, IndexOfColour(ColourA.WithAlpha(0.4f), DrawKind.RoundedRect));
        view.Actor.Condition.ChangeState(ActorCondition.Normal);
        Build();
        Assert.NotEqual(-1, IndexOfColour(ColourA, DrawKind.RoundedRect));
    }

    [Fact]
    public void The_player_side_is_cool_the_hero_outlined_in_gold_and_enemies_warm()
    {
        // The default colour makes the view pick from the palette. IsHero and IsBoss are set after
        // the units are built, so the view must read them when it draws.
        var (hero, _, _) = MakeUnit("Hero", new Vector2(2f, 2f), default, UnitSide.Player);
        hero.IsHero = true;
        var (enemy, _, _) = MakeUnit("Enemy", new Vector2(6f, 2f), default);
        var (boss, _, _) = MakeUnit("Boss", new Vector2(9f, 2f), default);
        boss.IsBoss = true;
        Build();

        var heroBody = Find(i => i.Kind == DrawKind.RoundedRect && i.Color == BattlePalette.Hero);
        Assert.Equal(BattlePalette.HeroOutline, heroBody.OutlineColor);
        Assert.True(heroBody.Color.B > heroBody.Color.R);
        var enemyBody = Find(i => i.Kind == DrawKind.RoundedRect && i.Color == BattlePalette.Enemy);
        Assert.True(enemyBody.Color.R > enemyBody.Color.B);
        Assert.Equal(0f, enemyBody.OutlineColor.A);
        var bossBody = Find(i => i.Kind == DrawKind.RoundedRect && i.Color == BattlePalette.Boss);
        Assert.True(bossBody.Size.Y > enemyBody.Size.Y * 1.5f);
    }

    [Fact]
    public void Tiles_walls_and_doors_read_as_floor_lit_walls_bars_and_glow()
    {
        var calls = new List<string>();
        var room = RoomWorld.MakeRoom("Room", Vector2.Zero, calls, RoomLayout.BareWalled("small", 4, 3));
        // The door sits on the east wall cell (3, 1) of the 4 × 3 room. The bare layout has no
        // portal cell there, so that wall is still drawn and counted among the ten.
        var door = RoomWorld.MakeDoor(room, new Vector2(3.5f, 1.5f), new Vector2(1f, 1f));
        // Leading to itself gives the door a destination without a second room, leaving Activable
        // as what closes it.
        door.Destination = door;
        door.Activable = false;
        Build();

        var floors = _list.Items.ToArray().Where(i => i.SortingLayer == BattleLayers.Floor).ToArray();
        // The interior is the two cells (1, 1) and (2, 1); neighbours must differ in colour.
        Assert.Equal(2, floors.Length);
        Assert.NotEqual(floors[0].Color, floors[1].Color);
        // Walls: a top on each of the 10 border cells; a dark face where no wall stands below (the bottom
        // row and the top row's middle), a lit edge where none stands above (the top row and the bottom row's middle).
        Assert.Equal(10, _list.Items.ToArray().Count(i => i.Color == BattlePalette.WallTop));
        Assert.Equal(4 + 2, _list.Items.ToArray().Count(i => i.Color == BattlePalette.WallFace));
        Assert.Equal(4 + 2, _list.Items.ToArray().Count(i => i.Color == BattlePalette.WallEdge));
        Assert.Equal(3, _list.Items.ToArray().Count(i => i.Kind == DrawKind.Line && i.Color == BattlePalette.DoorBars));
        Assert.DoesNotContain(_list.Items.ToArray(), i => i.SortingLayer == BattleLayers.Glow);

        // EnableZone also undoes the Activable flag cleared above, since the bars vanish and the
        // glow appears without setting it again.
        door.EnableZone();
        Build();
        Assert.Equal(0, _list.Items.ToArray().Count(i => i.Color == BattlePalette.DoorBars));
        Assert.Contains(_list.Items.ToArray(), i => i.SortingLayer == BattleLayers.Glow);
    }

    /// <summary>A floor exit with its own open flag, as a game's floor portal has.</summary>
    private sealed class FloorExit : TeleporterZone
    {
        public bool IsActive;

        public override bool IsOpen => IsActive;
    }

    [Fact]
    public void A_floor_portal_is_a_ring_on_the_floor_that_glows_once_its_own_rule_opens_it()
    {
        var exit = new SceneObject("Exit").AddComponent<FloorExit>(z => z.Look = TeleporterLook.FloorPortal);
        exit.Transform.Position = new Vector3(5f, 5f, 0f);
        Build();
        var closed = _list.Items.ToArray().Where(i => i.SortingLayer == BattleLayers.Glow).ToArray();
        // Unlike a closed wall door, which shows bars and no glow, a closed floor portal keeps one
        // ring in the glow layer. Opening it adds a second item and makes the first one bluer.
        Assert.Single(closed);
        Assert.Equal(DrawKind.Circle, closed[0].Kind);
        Assert.DoesNotContain(_list.Items.ToArray(), i => i.Color == BattlePalette.DoorBars);

        exit.IsActive = true;
        Build();
        var open = _list.Items.ToArray().Where(i => i.SortingLayer == BattleLayers.Glow).ToArray();
        Assert.Equal(2, open.Length);
        Assert.True(open[0].Color.B > closed[0].Color.B);
    }

    [Fact]
    public void Arrows_lie_along_their_flight_and_fade_with_their_alpha_and_coins_are_gold_discs()
    {
        // The direction has length 2 on purpose: the shaft must still measure arrow.Length, so
        // only the direction's angle may count.
        var arrow = new SceneObject("Arrow").AddComponent<ArrowView>(a => { a.Direction = new Vector2(0f, 2f); a.Alpha = 0.5f; });
        arrow.Transform.Position = new Vector3(1f, 1f, 0f);
        var coin = new SceneObject("Coin").AddComponent<CoinView>();
        coin.Transform.Position = new Vector3(4f, 1f, 0f);
        Build();

        var shaft = Find(i => i.Kind == DrawKind.Line && i.Color == arrow.Colour.WithAlpha(0.5f));
        Assert.Equal(shaft.Position.X, shaft.End.X, 4);
        Assert.Equal(arrow.Length, shaft.End.Y - shaft.Position.Y, 4);
        var disc = Find(i => i.Kind == DrawKind.Circle && i.Color == BattlePalette.Gold);
        Assert.Equal(4f, disc.Position.X, 4);
        Assert.Equal(BattlePalette.GoldRim, disc.OutlineColor);
    }

    [Fact]
    public void A_units_weapon_use_plays_its_attack_pose_at_the_use_not_at_the_press_and_a_new_weapon_is_followed()
    {
        var unit = Unit.Make("Archer", extra: (obj, _) => obj.AddComponent<UnitView>());
        var view = unit.Object.GetComponent<UnitView>()!;
        Template bow = new("Bow", () =>
        {
            var o = new SceneObject("Bow");
            // The use comes 0.3 seconds after the press, so the check at 0.2 falls between the two
            // and the one at 0.35 just after the use.
            o.AddComponent<UseRecordingWeapon>(w => { w.DelayBeforeUse = 0.3f; w.TimeBetweenUses = 1f; });
            return o;
        });
        var handler = Objects.Build(() => unit.Object.AddComponent<WeaponHandler>(h => h.InitialWeapon = bow));
        _kit.Tick();

        handler.ShootStart();
        _kit.RunUntil(0.2);
        Assert.NotEqual(UnitLook.Attack, view.LookAt(GameTime.Time));
        _kit.RunUntil(0.35);
        Assert.Equal(UnitLook.Attack, view.LookAt(GameTime.Time));
        handler.ForceStop();

        // The same template builds a new weapon object, so the view must listen to that one
        // instead of the first. By 1.5 the first pose has ended; the second press then leads to a
        // use at about 1.8, just before the check at 1.85.
        handler.ChangeWeapon(bow);
        _kit.RunUntil(1.5);
        Assert.NotEqual(UnitLook.Attack, view.LookAt(GameTime.Time));
        handler.ShootStart();
        _kit.RunUntil(1.85);
        Assert.Equal(UnitLook.Attack, view.LookAt(GameTime.Time));
    }

    [Fact]
    public void An_arrow_follows_its_projectile_from_launch_to_release()
    {
        var template = new Template("Arrow", () =>
        {
            var o = new SceneObject("Arrow");
            o.AddComponent<RigidBody>(b => { b.Kind = BodyKind.Kinematic; b.ContinuousCollision = true; });
            o.AddComponent<CircleCollider>(c => { c.Radius = 0.1f; c.IsTrigger = true; });
            o.AddComponent<Projectile>(p => { p.Speed = 100f; p.LifeTime = 0.5f; });
            o.AddComponent<SpriteRenderer>();
            o.AddComponent<ArrowView>();
            return o;
        });
        var pool = Objects.Build(() => new SceneObject("Quiver").AddComponent<ObjectPool>(p => { p.GameObjectToPool = template; p.PoolSize = 1; }));
        var obj = pool.GetPooledGameObject()!;
        // The pooled arrow is placed before it is activated, so it starts its flight from this
        // point.
        obj.Transform.Position = new Vector3(1f, 1f, 0f);
        obj.SetActive(true);
        var projectile = obj.GetComponent<Projectile>()!;
        projectile.SetDirection(new Vector3(0f, -1f, 0f), Quaternion.Identity);
        var arrow = obj.GetComponent<ArrowView>()!;
        _kit.RunUntil(0.2);

        // Moved by its kinematic body (whose velocity reads zero between steps), yet drawn along its flight.
        Assert.True(projectile.Transform.Position.Y < 0f);
        Assert.Equal(new Vector2(0f, -1f), arrow.Heading);
        obj.GetComponent<SpriteRenderer>()!.Material.Color = Color.White.WithAlpha(0.5f);
        Build();
        // Matches on alpha and red, because the arrow keeps its own colour but takes its alpha
        // from the sprite renderer's material set above.
        var shaft = Find(i => i.Kind == DrawKind.Line && i.Color.A == 0.5f && i.Color.R == arrow.Colour.R);
        // The projectile's position is the middle of the shaft, so flying straight down the tip
        // lies half a length below it.
        Assert.Equal(projectile.Transform.Position.Y - arrow.Length / 2f, shaft.End.Y, 3);

        // The lifetime of 0.5 seconds is over by 0.6, so the arrow is inactive again and must no
        // longer be drawn.
        _kit.RunUntil(0.6);
        Assert.False(obj.ActiveSelf);
        Build();
        Assert.DoesNotContain(_list.Items.ToArray(), i => i.Kind == DrawKind.Line && i.Color.R == arrow.Colour.R);
    }
}
