/*
 * Draws one staged fight in a hidden window and checks that an arrow in flight appears in the
 * saved picture. The fixture's constructor does all the work in order: it opens the window, loads
 * game data and templates, builds the field scene, presses the triggers, then draws frames until
 * an arrow is far enough out to save the shot. The test only reads what the fixture left behind,
 * turning the arrow's world position into pixels and counting pale ones there.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The shipped Troop2 archers loose arrows at shipped Enemy1s while a Hero1 swings at one, in a real window; the frame
/// is taken with the arrows in flight and saved as a PNG.
/// </summary>
public sealed class WeaponPictureFixture : IDisposable
{
    public WeaponPictureFixture()
    {
        // With no display the constructor stops here, leaving Runtime, Host and Shot null, which
        // is why Dispose uses null-conditional calls.
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        // The static game state is cleared and refilled before the scene loads, because Place
        // looks its units up among the templates registered here.
        GameDataManager.ResetState();
        AssetRegistry.Current.Add(new GameConstant());
        AssetRegistry.Current.Add(new GameConfig { isDev = false });
        GameDataManager.State.UserEconomyData = new UserEconomyData();
        GameCatalogues.Load(ContentCatalogue.Current);
        UnitTemplates.Register(TemplateLibrary.Current);
        Runtime.Scenes.Register("Field", _ =>
        {
            var world = PhysicsWorld.Current;
            var enemies = new List<CharacterBase>();
            // Enemies come first because the archers and the hero take them as targets. Each
            // archer shares its enemy's y and stands 7 units away (x -4 to 3); the hero stands 1.1
            // units from the third enemy.
            for (var i = 0; i < 3; i++) enemies.Add(Place("Enemy1", new Vector2(3f, -2f + i * 2f)));
            for (var i = 0; i < 3; i++) Archers.Add(Place("Troop2", new Vector2(-4f, -2f + i * 2f), enemies[i]));
            Hero = Place("Hero1", new Vector2(1.9f, 2f), enemies[2]);
            var camera = new SceneObject("Main Camera");
            camera.AddComponent<FollowCamera>();
            camera.AddComponent<BattleView>();
            GC.KeepAlive(world);
        });
        Runtime.Scenes.Load("Field");
        Host.Frame();
        foreach (var archer in Archers) archer.WeaponHandle!.ShootStart();
        Hero!.WeaponHandle!.ShootStart();
        var bow = (ProjectileWeaponQF)Archers[0].Weapon!;
        // Follows the first archer's bow only, and takes a new projectile only when the one held
        // no longer exists.
        bow.onSpawnEvent += p => { if (!Arrow.Exists()) Arrow = (ChasingProjectile)p; };
        // About halfway through the first flight.
        while (!Arrow.Exists() || Vector3.Distance(Arrow.Transform.Position, Archers[0].Transform.Position) < 3f) Host.Frame();
        ShotPath = Path.Combine(Path.GetTempPath(), $"quarnfell-weapons-{Guid.NewGuid():N}.png");
        Shot = WindowShot.Save(Host, ShotPath);
        // Dispose discards the temporary picture, so a copy is the one that lasts; the named
        // folder must already exist, as File.Copy does not create it.
        if (Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SHOTS") is { Length: > 0 } keep && Shot is not null)
            File.Copy(ShotPath, Path.Combine(keep, "weapons-field.png"), overwrite: true);
    }

    private static CharacterBase Place(string id, Vector2 at, CharacterBase? target = null)
    {
        var root = Objects.Instantiate(TemplateLibrary.Current.Find(id)!);
        root.Transform.Position = new Vector3(at, 0f);
        // Triggers are pressed by hand here: the shipped brain is taken out.
        if (root.Transform.Find(BrainBuilder.BrainObjectName) is { } shipped)
        {
            Objects.DestroyNow(shipped.Owner);
            root.GetComponent<Actor>()!.Brain = null;
        }
        // Only units given a target get a new brain, so the enemies are left with none.
        if (target.Exists())
        {
            var brain = root.AddComponent<Brain>();
            root.GetComponent<Actor>()!.Brain = brain;
            brain.Target = target.Transform;
        }
        return root.GetComponent<CharacterBase>()!;
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public List<CharacterBase> Archers { get; } = new();
    public CharacterBase? Hero { get; private set; }
    public ChasingProjectile? Arrow { get; private set; }
    public string ShotPath { get; } = string.Empty;
    public WindowShot? Shot { get; }

    /// <summary>The screen pixel (lower-left origin) of a world point.</summary>
    public (int X, int Y) Screen(Vector3 world)
    {
        // Assumes a 1920 × 1080 picture centred on the camera. With an orthographic size of 5, a
        // unit is 1080 / 10 = 108 pixels, so a point 2 units right of the camera lands at x =
        // 1176.
        var camera = FollowCamera.Main!;
        var unitsToPixels = 1080f / (2f * camera.OrthographicSize);
        return ((int)(960f + (world.X - camera.Position.X) * unitsToPixels), (int)(540f + (world.Y - camera.Position.Y) * unitsToPixels));
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        // This state is static and would otherwise outlive the fixture.
        GameDataManager.ResetState();
        Log.RemoveSink(LogSink);
        WindowShot.Discard(ShotPath);
    }
}

public sealed class WeaponPictureTests : IClassFixture<WeaponPictureFixture>
{
    private readonly WeaponPictureFixture _w;

    public WeaponPictureTests(WeaponPictureFixture fixture) => _w = fixture;

    [WindowFact]
    public void Arrows_in_flight_are_drawn_between_the_archers_and_their_targets()
    {
        Assert.True(_w.Shot is not null, "the screenshot was not saved");
        // No frame runs after the shot is saved, so the arrow's current position still matches the
        // picture.
        var (x, y) = _w.Screen(_w.Arrow!.Transform.Position);
        // The arrow's pale shaft around its position.
        var shaft = _w.Shot!.CountWhere(x - 30, y - 30, x + 30, y + 30, static c => c.R > 190 && c.G > 170 && c.B > 120);
        Assert.True(shaft > 20, $"no arrow drawn at ({x}, {y}): {shaft} pale pixels");
        Assert.Empty(_w.LogSink.Messages(LogLevel.Error));
    }
}
