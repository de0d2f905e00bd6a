/*
 * Times a whole frame of a battle squad twice, first bare and then with the HUD and minimap built
 * over it, and prints the difference as the HUD's cost. Frame loads a scene into a new runtime and
 * returns a closure that plays one frame; Run hands that closure to Measure.Run. The bare run ends
 * before the second runtime is built, so the two never tick in turn. The HUD that the second call
 * hands out is then refreshed by itself.
 */
using Quarnfell.Engine;
using Quarnfell.GamePlay;
using Quarnfell.Kit;
using Quarnfell.Map;
using Quarnfell.Scenes;

namespace Quarnfell.Bench;

/// <summary>
/// The battle HUD over a squad of a hero, 5 captains and 15 troops with the minimap of a full 4 × 4 floor: the whole
/// steady frame with the HUD against the same frame without it, and one panel refresh (the 2 s one) by itself.
/// </summary>
public static class BattleHudBench
{
    public static void Run()
    {
        var bare = Measure.Run(Frame(withHud: false, out _), warmup: 300, calls: 6000);
        var step = Frame(withHud: true, out var hud);
        var steady = Measure.Run(step, warmup: 300, calls: 6000);
        Measure.Print("Battle squad frame without the HUD (whole tick)", bare);
        Measure.Print("Battle squad frame with the HUD and minimap (whole tick)", steady);
        Console.WriteLine($"  the HUD's share: {(steady.MicrosecondsPerCall - bare.MicrosecondsPerCall) / 1000.0:0.0000} ms per frame (target under 0.1 ms), {steady.BytesPerCall - bare.BytesPerCall:0.##} bytes");
        // Calls the refresh directly with no tick in between, so the rest of the frame stays out
        // of this figure. The HUD is the one built for the steady run, still showing the same
        // squad.
        var refresh = Measure.Run(() => hud!.UpdateUI(), warmup: 300, calls: 6000);
        Measure.Print("HUD panel refresh (every 2 s and on squad events)", refresh, 100);
    }

    /// <summary>
    /// Gives null in hud when withHud is false, because the scene callback returns before it builds
    /// the screens.
    /// </summary>
    private static Action Frame(bool withHud, out GamePlayUI? hud)
    {
        var runtime = new Runtime();
        Log.ClearSinks();
        // A lambda cannot capture an out parameter, so the callback fills this local and it is
        // copied to hud once the scene is loaded and ticked.
        GamePlayUI? built = null;
        runtime.Scenes.Register("Battle", _ =>
        {
            var controller = new SceneObject("GamePlayQF").AddComponent<GamePlayQF>(c => c.Enabled = false);
            var hero = Unit<HeroCharacter>("Hero");
            controller._heroCharacter = hero;
            for (var i = 0; i < GameConstant.MAX_GAME_CAPTAIN; i++)
            {
                var captain = Unit<CaptainCharacter>("Captain" + i);
                captain.PlayStats.tier = 2;
                hero.captainList.Add(captain);
            }
            for (var i = 0; i < 15; i++) hero.troopList.Add(Unit<TroopCharacter>("Troop" + i));
            var chapter = new SceneObject("Chapter").AddComponent<QFChapter>(c => c.Enabled = false);
            var floor = new SceneObject("Floor").AddComponent<QFFloor>(f => f.Enabled = false);
            chapter.FloorLst.Add(floor);
            for (var y = 0; y < 4; y++)
                for (var x = 0; x < 4; x++)
                {
                    var obj = new SceneObject($"Room{x}{y}");
                    obj.SetActive(false);
                    var room = obj.AddComponent<QFRoom>();
                    room.SetIndex(x, y);
                    // Marks a checkerboard: room (0,0) is completed, (1,0) is not, (1,1) is again,
                    // so eight of the sixteen rooms are completed and the minimap has both kinds
                    // to show.
                    room.IsCompleted = (x + y) % 2 == 0;
                    floor.RoomMatrix[x, y] = room;
                }
            floor.CurrentRoom = floor.RoomMatrix[0, 0];
            controller.GameChapter = chapter;
            // Both variants share everything above this line; only what follows may differ, or the
            // subtraction in Run no longer gives the HUD's share.
            if (!withHud) return;
            var screens = RunScreens.BuildBattleScreens();
            built = screens.GetComponent<GamePlayUI>()!;
            BattleHud.Build(built, new SceneObject("Stick").AddComponent<Stick>());
            screens.InitMinimap();
        });
        runtime.Scenes.Load("Battle");
        runtime.Tick(1f / 60f);
        hud = built;
        // A steady fight: one unit's health changes every frame.
        var hurt = GamePlayQF.Instance!.HeroCharacter!.captainList[0].Health!;
        var flip = false;
        return () =>
        {
            // Alternates 7 and 8, so the value set always differs from the last one, and stays
            // above zero and below the maximum of 10.
            flip = !flip;
            hurt.SetHealth(flip ? 7f : 8f);
            runtime.Tick(1f / 60f);
        };
    }

    private static T Unit<T>(string name) where T : CharacterBase, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Actor>();
        obj.AddComponent<Health>(h => h.MaximumHealth = h.InitialHealth = 10f);
        // The test is for the exact type: captains get CaptainStats, and the hero and troops get
        // plain CharacterStats.
        return obj.AddComponent<T>(u => u.BaseStat = typeof(T) == typeof(CaptainCharacter) ? new CaptainStats { StringID = name } : new CharacterStats { StringID = name });
    }
}
