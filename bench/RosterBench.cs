/*
 * Measures the captain list while scrolling and the stat block's count-up, using in-memory data.
 * Run fills GameDataManager.State with 100 captains and the user records, builds a canvas with a
 * PopupHUD, and opens the lobby popup to scroll its list. It then opens the info popup on the same
 * HUD and drives its stat block directly through Step. The state has to be filled before the
 * popups are shown, and the later measurements reuse the block left by the earlier ones.
 */
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Bench;

/// <summary>
/// The roster screens' per-frame work: the captain list of 100 rows (the screen's own row cells) flung a viewport
/// a frame, and the stat block counting up after an enhance.
/// </summary>
public static class RosterBench
{
    public static void Run()
    {
        using var runtime = new Runtime();
        GameDataManager.ResetState();
        var map = new CharacterAssetMap();
        var catalogue = PlatformServices.Install(runtime, new ContentCatalogue(Path.GetTempPath()));
        var stats = new Dictionary<string, CharacterStats>();
        for (var i = 1; i <= 100; i++)
        {
            var key = $"Captain{i}Stats";
            stats[key] = new CaptainStats { StringID = $"Captain{i}", CharName = $"Captain {i}", GoldUp = 100, CardUp = 10, _heal = 300 + i, _minAttackDamage = 10 + i };
            catalogue.Add(new CatalogueEntry(key, AssetKind.Data));
        }
        // Hands out the objects built above, so no captain data is read from disk. It must be set
        // before the loads in the next loop, which wait for completion at once.
        catalogue.SetLoader(AssetKind.Data, (entry, _, _) => stats[entry.Key]);
        for (var i = 1; i <= 100; i++)
        {
            var reference = new AssetRef<CharacterStats>($"Captain{i}Stats");
            reference.LoadAssetAsync().WaitForCompletion();
            map.CaptainMap.Add(new CharacterAsset(i, reference) { Chapter = 1 });
        }
        GameDataManager.State.CharacterAssetMap = map;
        GameDataManager.State.ChapterUserData = new ChapterUserData { UnlockedChapterID = 1 };
        GameDataManager.State.CharacterUserData = new CharacterUserData();
        GameDataManager.State.UserEconomyData = new UserEconomyData { UserGold = 1000 };

        var canvas = UIBuilder.Canvas("Popups");
        var popups = canvas.SceneObject.AddComponent<PopupHUD>(h =>
        {
            h.container = canvas.Transform;
            h.prefabFrames = RosterScreens.Templates();
        });
        runtime.Tick(1f / 60f);
        var popup = popups.Show<CaptainLobbyPopup>(null, true, false, false)!;
        // Frames for the popup to settle before the list's viewport and content lengths are read
        // below.
        for (var i = 0; i < 5; i++) runtime.Tick(1f / 60f);
        var list = popup.unlockList!;

        var offset = 0f;
        var step = list.ViewportLength;
        var max = list.ContentLength - list.ViewportLength;
        var fling = Measure.Run(() =>
        {
            offset += step;
            // Turns round at either end and lands one viewport back from the last position. With a
            // viewport of 800 and a max of 2000, 1600 goes to 2400, step becomes -800, and the
            // offset ends at 800. Each call therefore still moves a full viewport.
            if (offset > max || offset < 0f) { step = -step; offset += 2 * step; }
            list.ContentOffset = offset;
        }, warmup: 1000, calls: 5000);
        Measure.Print($"captain list of {list.ItemsCount} rows flung a viewport a frame ({list.CreatedCellsCount} cells)", fling, 200);

        var info = popups.Show<CaptainInfoPopup>(null, true, false, false)!;
        info.SetCaptainInfo(new CaptainLobbyModel { strID = "Captain1", isUnlock = true });
        var block = info.InfoStats!;
        block.SetCurrentNext(block.infoChar, 1);
        block.SetEffectChange();
        // The effect is set between the two calls, so the change from level 1 to level 2 is the
        // one that counts up. The values read next are its starting point for each rewind.
        block.SetCurrentNext(block.infoChar, 2);
        // A steady count-up: before it ends it is wound back to its start, so every measured call is one frame step of it.
        var (hp, atk) = (block.valueHP, block.valueATK);
        var count = Measure.Run(() =>
        {
            // The timer runs down by about 0.017 a step, so rewinding below 0.1 happens several
            // steps before zero and keeps the ending out of the figures.
            if (block.timeEffect < 0.1f) (block.timeEffect, block.valueHP, block.valueATK) = (InfoStatsGUI.TIME_NEXT_EFF, hp, atk);
            block.Step(1f / 60f);
        }, warmup: 3000, calls: 6000);
        Measure.Print("stat block count-up, one frame step", count, 200);

        var level = 1;
        var start = Measure.Run(() =>
        {
            // Cycles through 1 to 20, with 20 going back to 1, so the target level + 1 reaches at
            // most 21.
            level = level % 20 + 1;
            // Clears the previous effect so that each call starts a new one; the single Step of
            // the full duration below ends it within the same call.
            block.timeEffect = 0f;
            block.IsEffectChange = false;
            block.SetCurrentNext(block.infoChar, level);
            block.SetEffectChange();
            block.SetCurrentNext(block.infoChar, level + 1);
            block.Step(InfoStatsGUI.TIME_NEXT_EFF);
        }, warmup: 200, calls: 2000);
        Measure.Print("stat block count-up started and ended (once an enhance, not a frame)", start);
    }
}
