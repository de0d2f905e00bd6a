/*
 * Steers a hero and a squad of six past a pillar and checks, by position and by pixel, that the
 * squad follows in formation. The test opens a hidden window, fills the static game data, builds
 * the room and units by hand, holds the stick to the right and ticks the runtime in fixed steps
 * until the hero is past the pillar. It then draws one frame, saves it, and compares the members'
 * world positions and the troops' tunic colour with the hero's place. Dispose clears the static
 * state and the temporary picture afterwards.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.Raylib;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Game.Window.Tests;

/// <summary>
/// The shipped Hero1 with Captain1 and five Troop1s walked right by the stick past a pillar in a real window: the frame
/// is taken as the squad rounds the pillar, every member drawn in formation behind the hero and none on the pillar.
/// </summary>
public sealed class SquadSteeringPictureTests : IDisposable
{
    // 20 × 12, walls all round, a pillar standing on the line of the lower slots.
    private const string Room = """
        {"name": "steering_pillar", "tiles": "crypt", "legend": {"#": "wall", ".": "floor", "o": "obstacle"},
         "rows": [
           "####################",
           "#..................#",
           "#..................#",
           "#..................#",
           "#..................#",
           "#........o.........#",
           "#..................#",
           "#..................#",
           "#..................#",
           "#..................#",
           "#..................#",
           "####################"]}
        """;

    /// <summary>
    /// The GUID gives each test instance its own file, so runs side by side don't overwrite one
    /// another's picture.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"quarnfell-squad-steering-{Guid.NewGuid():N}.png");
    private readonly CapturingLogSink _log = new();

    /// <summary>
    /// xUnit calls this after the test whether it passed or failed, so the static log and game data
    /// do not leak into the next one.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        GameDataManager.ResetState();
        WindowShot.Discard(_shot);
    }

    [WindowFact]
    public void The_squad_rounds_the_pillar_in_formation()
    {
        Log.ClearSinks();
        Log.AddSink(_log);
        // The using declaration disposes the runtime when the method ends, after the finally block
        // has disposed the host that was built on it.
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        var host = new WindowHost(runtime, new WindowSettings { Hidden = true });
        try
        {
            host.Open();
            GameDataManager.ResetState();
            AssetRegistry.Current.Add(ContentCatalogue.Current.Load<GameConstant>("GameConstant").WaitForCompletion()!);
            AssetRegistry.Current.Add(new GameConfig { isDev = false });
            GameDataManager.State.UserEconomyData = new UserEconomyData();
            GameCatalogues.Load(ContentCatalogue.Current);
            // Spawn looks units up in this same library, so the catalogues and templates must be
            // in place before the scene is built.
            UnitTemplates.Register(TemplateLibrary.Current);

            // These are assigned inside the Build delegate below; the code after it depends on
            // that delegate having run.
            Stick stick = null!;
            HeroCharacter hero = null!;
            var squad = new List<TroopCharacter>();
            runtime.Scenes.Register("Squad", _ => { });
            runtime.Scenes.Load("Squad");
            host.Frame();
            Objects.Build(() =>
            {
                var room = new SceneObject("Room");
                TileMap.Build(room, RoomLayout.Parse(Room, "steering_pillar"));
                stick = new SceneObject("Stick").AddComponent<Stick>();
                hero = Spawn<HeroCharacter>("Hero1", new Vector3(3f, 7.5f, 0f));
                var run = new SceneObject("GamePlay").AddComponent<GamePlayQF>();
                run._heroCharacter = hero;
                run.GameChapter = new SceneObject("Chapter", run.Transform).AddComponent<QFChapter>();
                squad.Add(Spawn<CaptainCharacter>("Captain1", new Vector3(2f, 8.5f, 0f)));
                // The captain is already in the list. The five troops stand in two staggered
                // columns: i = 0 gives (1.5, 5.6), i = 1 gives (2.1, 6.4), up to i = 4 at (1.5,
                // 8.8).
                for (var i = 0; i < 5; i++) squad.Add(Spawn<TroopCharacter>("Troop1", new Vector3(1.5f + 0.6f * (i % 2), 5.6f + 0.8f * i, 0f)));
                var middle = new SceneObject("Room Middle");
                // The camera follows this marker, which doesn't move, instead of the hero, so the
                // view stays on the middle of the room while the squad crosses it.
                middle.Transform.Position = new Vector3(10.5f, 6.5f, 0f);
                var camera = new SceneObject("Main Camera");
                camera.AddComponent<FollowCamera>(c =>
                {
                    c.OrthographicSize = 5.6f;
                    c.Target = middle.Transform;
                    c.IsFollowing = true;
                    c.Cut();
                });
                new SceneObject("Battle View").AddComponent<BattleView>();
                // The delegate has to return something; the value is not used.
                return 0;
            });
            runtime.Tick(1f / 60f);
            // The bare run starts a hero of its own from the records; this picture shows the one placed here.
            foreach (var other in Objects.FindAll<HeroCharacter>(includeInactive: true))
                if (other != hero) Objects.Destroy(other.SceneObject);
            runtime.Tick(1f / 60f);

            // Walk right until the hero has passed the pillar by two tiles, so the squad is rounding it.
            stick.BeginDrag(Vector2.Zero);
            // A drag of one full radius to the right, never released, so the hero keeps walking
            // until the loop ends.
            stick.Drag(new Vector2(stick.DragRadius, 0f));
            // The pillar fills x 9 to 10, so 11.5 is two tiles past its centre. At most 600 steps
            // of 1/60 s, ten simulated seconds, are run, so a blocked hero can't hang the test.
            // Fixed steps keep the walk independent of the machine's speed.
            for (var frame = 0; frame < 600 && hero.Position.X < 11.5f; frame++) runtime.Tick(1f / 60f);
            host.Frame();
            var shot = WindowShot.Save(host, _shot);
            Assert.NotNull(shot);
            // Copied now because Dispose discards the temporary file. File.Copy creates no
            // folders, so the named one must exist.
            if (Environment.GetEnvironmentVariable("QUARNFELL_KEEP_SHOTS") is { Length: > 0 } keep)
                File.Copy(_shot, Path.Combine(keep, "squad-steering.png"), overwrite: true);

            var tunic = UnitLooksColour("#5a8fe0");
            foreach (var member in squad)
            {
                var p = member.Position;
                Assert.True(p.X < hero.Position.X + 0.5f && p.X > hero.Position.X - 5f, $"{member.Name} at {p} keeps up behind the hero at {hero.Position}");
                // The pillar is column 9 in the sixth row from the top. With y counted up from the
                // bottom of the 12 rows, that is the tile from (9, 6) to (10, 7).
                Assert.False(p.X > 9f && p.X < 10f && p.Y > 6f && p.Y < 7f, $"{member.Name} stands on the pillar");
            }
            var (hx, hy) = Screen(hero.Transform.Position);
            // The box reaches 400 pixels to the left of the hero but only 40 to the right, so it
            // mostly covers the ground behind it.
            Assert.True(shot!.Count(hx - 400, hy - 200, hx + 40, hy + 220, tunic, 24) > 600, "the troops' blue tunics are drawn behind the hero");
            // The bare chapter of this scene has no floors to build; nothing else may go wrong.
            Assert.DoesNotContain(_log.Messages(LogLevel.Error), m => !m.Contains("no floor template", StringComparison.Ordinal));
        }
        finally
        {
            host.Dispose();
        }
    }

    private static Color UnitLooksColour(string hex)
    {
        // Each cast to byte keeps the lowest eight bits after the shift: 5a8fe0 gives 90, 143 and
        // 224.
        var rgb = Convert.ToInt32(hex.TrimStart('#'), 16);
        return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    private static T Spawn<T>(string id, Vector3 at) where T : CharacterBase
    {
        // The id must be registered and its template must carry a T, as both lookups are taken to
        // be non-null.
        var unit = Objects.Instantiate(TemplateLibrary.Current.Find(id)!);
        unit.Transform.Position = at;
        return unit.GetComponent<T>()!;
    }

    /// <summary>The screen pixel (lower-left origin) of a world point.</summary>
    private static (int X, int Y) Screen(Vector3 world)
    {
        var camera = FollowCamera.Main!;
        // The orthographic size is half the view's height in world units. At 5.6 the 1080 pixels
        // span 11.2 units, about 96 pixels each, so a point one unit right of the camera lands at
        // x = 1056.
        var unitsToPixels = 1080f / (2f * camera.OrthographicSize);
        return ((int)(960f + (world.X - camera.Position.X) * unitsToPixels), (int)(540f + (world.Y - camera.Position.Y) * unitsToPixels));
    }
}
