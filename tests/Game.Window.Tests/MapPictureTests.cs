using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// A hall of the 2 × 2 test chapter, made by the map builder, in a real window: the room cleared (its two doors
/// lit, its two walled sockets wall), the hero standing behind the pillar, the frame saved as a PNG.
/// </summary>
public sealed class MapPictureFixture : IDisposable
{
    public MapPictureFixture()
    {
        if (!WindowHost.HasDisplay) return;
        Log.ClearSinks();
        Log.AddSink(LogSink);
        Runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        Host = new WindowHost(Runtime, new WindowSettings { Hidden = true });
        Host.Open();
        var fixtures = Path.Combine(AppContext.BaseDirectory, "dungeon", "fixtures");
        var holder = new SceneObject("#Templates");
        holder.SetActive(false);
        Objects.KeepAcrossLoads(holder);
        var rat = new SceneObject("Rat", holder.Transform).AddComponent<EnemyCharacter>(e => e.BaseStat = new EnemyStats { StringID = "Rat", Score = 1 });
        MapBuilder.Register(TemplateLibrary.Current, Path.Combine(fixtures, "chapters", "test_2x2.json"), Path.Combine(fixtures, "rooms"),
            id => id == "Rat" ? rat : null);
        Runtime.Scenes.Register("Map", _ =>
        {
            var floor = Objects.Instantiate(TemplateLibrary.Current.Find("TestChapter/Floor1")!).GetComponent<QFFloor>()!;
            Hall = floor.RoomMatrix[0, 1]!;
            var hero = new SceneObject("Hero") { Layer = Layers.Character };
            // One tile north of the pillar's foot, inside its fade trigger.
            hero.Transform.Position = Hall.Transform.Position + new Vector3(4.5f, 6.2f, 0f);
            hero.AddComponent<CircleCollider>(c => c.Radius = 0.3f);
            hero.AddComponent<RigidBody>(b => b.Kind = BodyKind.Kinematic);
            hero.AddComponent<Actor>(a => a.IsPlayer = true);
            hero.AddComponent<UnitView>(v => { v.Side = UnitSide.Player; v.IsHero = true; });
            var camera = new SceneObject("Main Camera");
            camera.AddComponent<FollowCamera>(c => c.Target = hero.Transform);
            camera.AddComponent<BattleView>();
        });
        Runtime.Scenes.Load("Map");
        Host.Frame();
        // Entered as a room cleared before: it opens without sending its waves.
        Hall!.IsCompleted = true;
        Hall.TopDownRoom!.PlayerEntered();
        var until = Runtime.Time + 1.0;
        while (Runtime.Time < until) Host.Frame();
        ShotPath = Path.Combine(Path.GetTempPath(), $"quarnfell-map-{Guid.NewGuid():N}.png");
        Shot = WindowShot.Save(Host, ShotPath);
        if (Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SHOTS") is { Length: > 0 } keep && Shot is not null)
            File.Copy(ShotPath, Path.Combine(keep, "map-hall.png"), overwrite: true);
    }

    public CapturingLogSink LogSink { get; } = new();
    public Runtime? Runtime { get; }
    public WindowHost? Host { get; }
    public QFRoom? Hall { get; private set; }
    public string ShotPath { get; } = string.Empty;
    public WindowShot? Shot { get; }

    /// <summary>The screen pixel (lower-left origin) of a point of the hall, in tiles from its lower-left corner.</summary>
    public (int X, int Y) Screen(float x, float y)
    {
        var camera = FollowCamera.Main!;
        var world = new Vector2(Hall!.Transform.Position.X + x, Hall.Transform.Position.Y + y);
        var unitsToPixels = 1080f / (2f * camera.OrthographicSize);
        return ((int)(960f + (world.X - camera.Position.X) * unitsToPixels), (int)(540f + (world.Y - camera.Position.Y) * unitsToPixels));
    }

    public void Dispose()
    {
        Host?.Dispose();
        Runtime?.Dispose();
        Log.RemoveSink(LogSink);
        WindowShot.Discard(ShotPath);
    }
}

public sealed class MapPictureTests : IClassFixture<MapPictureFixture>
{
    private readonly MapPictureFixture _w;

    public MapPictureTests(MapPictureFixture fixture) => _w = fixture;

    private int Count(float x0, float y0, float x1, float y1, Func<Color32, bool> test)
    {
        var (ax, ay) = _w.Screen(x0, y0);
        var (bx, by) = _w.Screen(x1, y1);
        return _w.Shot!.CountWhere(ax, ay, bx, by, test);
    }

    // The door light's cyan to white; the lit wall edge (178, 173, 194) stays below it.
    private static bool Glow(Color32 c) => c.B > 200 && c.G > 200 && c.B >= c.R;

    [WindowFact]
    public void A_cleared_hall_shows_lit_doors_walled_sockets_and_a_faded_pillar_over_the_hero()
    {
        Assert.True(_w.Shot is not null, "the screenshot was not saved");
        // The north door (cells 6–7 of the top row) and the east door (rows 4–5 of the last column) glow.
        Assert.True(Count(6f, 9f, 8f, 10f, Glow) > 200, "the north door does not glow");
        Assert.True(Count(13f, 4f, 14f, 6f, Glow) > 200, "the east door does not glow");
        // The west and south sockets lead nowhere: walled, nothing glows there.
        Assert.Equal(0, Count(0f, 4f, 1f, 6f, Glow));
        Assert.Equal(0, Count(6f, 0f, 8f, 1f, Glow));
        // The pillar's column stands over the two tiles north of its foot, faded while the hero stands behind it.
        var pillar = _w.Hall!.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Equal(FadeColliderObstacle.FadedAlpha, pillar.Alpha, 2);
        Assert.True(Count(4.1f, 1.2f + 5f - 1f, 4.9f, 7f, static c => Math.Abs(c.R - c.B) < 40 && c.R > 60 && c.G < c.R) > 300, "no pillar stone");
        Assert.Empty(_w.LogSink.Messages(LogLevel.Error));
    }
}
