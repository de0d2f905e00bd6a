/*
 * Builds a lobby scene with the shop open and times a full shop rebuild, then ordinary frames with
 * countdowns running. Run fills the game state by hand, registers a scene whose callback builds
 * the canvas, HUDs and side buttons, loads it, and shows the buttons and the shop. Time comes from
 * a ManualClock that the local Step function advances together with the runtime's ticks. The last
 * measurement depends on where Step's frame counter stands, so the order of the measurements
 * matters.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Bench;

/// <summary>
/// The shop with every section (daily strip, four captain packs, three chests, gold and gem packs): one rebuild
/// (<see cref="ShopPopup.UpdateView"/>); then a steady frame of the lobby with the header's energy countdown, the shop's
/// pack countdown, two advert cooldowns and the free chest and piggy bank buttons' countdowns running.
/// </summary>
public static class ShopBench
{
    public static void Run()
    {
        var content = CatalogueBench.FindContent()!;
        // Moves only when told to, so the countdowns see a new second only when Step advances it.
        var clock = new ManualClock();
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, Clock = clock });
        Log.ClearSinks();
        GameDataManager.ResetState();
        GameDataManager.State.UseCatalogues(GameCatalogues.Load(ContentCatalogue.Current));
        PlatformServices.Install<IAdvertService>(runtime, new ScriptedAdvertService());
        var state = GameDataManager.State;
        state.UserEconomyData = new UserEconomyData { UserGold = 5000, UserGem = 500, UserEnergy = 40, LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now) };
        state.UserShopData = new UserShopData();
        var roster = new CharacterUserData();
        foreach (var id in new[] { "Captain1", "Captain2", "Captain3" }) roster.CaptainUnlockList.Add(new CaptainUnlock(id, 1, 0));
        state.CharacterUserData = roster;
        state.FreeChestData = new FreeChestData();
        state.PiggyBankData = new PiggyBankData();
        // Two advert items cooling down, and the first free chest opened.
        state.UserShopData.SetAdsCountDownTimeById("Chest1", RecordTime.ToInvariantText(RecordTime.Now.AddHours(3)));
        // The cooldowns last hours, while the measured frames advance the clock by under two
        // minutes, so none of them runs out during the benchmark.
        state.UserShopData.SetAdsCountDownTimeById("GoldPack1", RecordTime.ToInvariantText(RecordTime.Now.AddHours(5)));
        state.FreeChestData.GetFreeChestItem("Chest3")!.NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(20));

        // Assigned inside the scene callback and used after it has run, hence the null-forgiving
        // reads further down.
        PopupHUD? popups = null;
        (FreeChestButtonGUI? Free, PiggyBankButtonGUI? Piggy) hub = default;
        runtime.Scenes.Register("Shop", _ =>
        {
            var canvas = UIBuilder.Canvas("LobbyCanvas");
            new SceneObject("HUDManager").AddComponent<HUDManager>();
            popups = UIBuilder.Fill("PopupHUD", canvas.Transform).SceneObject.AddComponent<PopupHUD>(h => h.order = 1);
            popups.prefabFrames = [.. ShopScreens.Templates(), .. RewardScreens.Templates()];
            var headers = UIBuilder.Fill("HeaderHUD", canvas.Transform).SceneObject.AddComponent<HeaderHUD>(h => h.order = 2);
            var header = HeaderScreens.BuildHeader(headers.Transform);
            headers.onSceneFrames = [header];
            headers.defaulFrame = header;
            var side = UIBuilder.Element("Side", canvas.Transform, new System.Numerics.Vector2(0f, 1f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(120, 300));
            var free = HubRewardButtons.DressFreeChest(UIBuilder.Element("FreeChest Btn", side.Transform, new System.Numerics.Vector2(0.5f, 1f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, 84)).Transform);
            var piggy = HubRewardButtons.DressPiggyBank(UIBuilder.Element("PiggyBank Btn", side.Transform, new System.Numerics.Vector2(0.5f, 0f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, 84)).Transform);
            var ads = AdsManager.Instance;
            hub = (free, piggy);
        });
        runtime.Scenes.Load("Shop");
        // Frames for the loaded scene to settle before its buttons and the shop are shown.
        for (var i = 0; i < 3; i++) runtime.Tick(1f / 60f);
        hub.Free!.Show();
        hub.Piggy!.Show();
        var shop = popups!.Show<ShopPopup>(null, true, false, false)!;
        for (var i = 0; i < 5; i++) runtime.Tick(1f / 60f);

        var rebuild = Measure.Run(shop.UpdateView, warmup: 50, calls: 500);
        Measure.Print("Shop rebuild with every section (UpdateView)", rebuild, 2000);

        // Game time and the clock move together; each countdown writes its text once a second.
        var frame = 0;
        // One game frame. Sixty ticks of 1/60 s make one second, so the clock moves by a second on
        // frames 60, 120 and so on, and stays still on the 59 between.
        void Step()
        {
            frame++;
            if (frame % 60 == 0) clock.AdvanceSeconds(1);
            runtime.Tick(1f / 60f);
        }
        // 6,000 frames hold 100 clock seconds, so the average spreads each second's text updates
        // over 60 frames.
        var steady = Measure.Run(Step, warmup: 600, calls: 6000);
        Measure.Print("Lobby frame with the header, shop, cooldown, free chest and piggy countdowns (a text each second each)", steady);
        // Frames inside one second: nothing is formatted.
        while (frame % 60 != 1) Step();
        // Starting from remainder 1, 50 calls reach remainder 51, short of the next clock advance
        // at 60. Warm-up is 0 because warm-up frames would use up the 58 that fit; the code is
        // already warm from the run above.
        var between = Measure.Run(Step, warmup: 0, calls: 50);
        Measure.Print("  frames between two seconds", between);
    }

}
