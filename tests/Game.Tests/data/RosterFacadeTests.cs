/*
 * Runs the hero, captain, troop, gold and soul calls of GameDataManager against a roster built in
 * memory and checks everything a call leaves behind. RosterFixture fills the static state with a
 * small catalogue and collects saves from the log, events from the dispatcher, analytics ids and
 * played clips. Most cases are entries of the Rows table, and one theory arranges, calls and
 * checks each by its name. The facts at the end cover sequences that a single call cannot show,
 * such as spending twice or climbing several levels.
 */
using Brennix.Audio;
using Brennix.Utilities;
using Quarnfell.Game.Tests.ui;
using Quarnfell.Engine;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.data;

/// <summary>
/// A held roster, economy and progress record, and a small character catalogue whose stats are loaded: Hero1 (60 to
/// unlock, 60 a level), Hero2 (free), Hero3 (stats not loaded), Captain1 (default costs), Captain2 (open from chapter
/// 1), Captain9 (chapter 5, locked), Troop1 (buys for 60, sells for 30), Troop2 (free), Troop3 (captain stats).
/// Records the keys saved, the roster events, the analytics ids and the clips played.
/// </summary>
public sealed class RosterFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime is already there when the
    /// constructor installs services into Runtime.Current and fills its state.
    /// </summary>
    public readonly DataTestRuntime Rt = new();
    public readonly RecordingAnalyticsService Analytics = new();
    public readonly List<string> Events = new();
    /// <summary>
    /// The constructor puts this object and Roster into the game state, so a test that changes them
    /// changes what GameDataManager works on, with no save or load between.
    /// </summary>
    public readonly UserEconomyData Economy = new();
    public readonly CharacterUserData Roster = new();
    private readonly RecordingAudio _audio = new();

    /// <summary>How often the captain-deploy clip played.</summary>
    public int Sounds => _audio.Played.Count(k => k == "deploy");

    /// <summary>
    /// Only these events are recorded, each as key, colon and payload, for example
    /// \"change_hero:Hero1\". An event outside this list would go unnoticed by the tests.
    /// </summary>
    private static readonly string[] RosterKeys =
    {
        Constant.EVENT_CHANGE_HERO, Constant.EVENT_UNLOCK_HERO, Constant.EVENT_UP_LEVEL_HERO,
        Constant.EVENT_CHANGE_CAPTAIN, Constant.EVENT_ENHANCE_CAPTAIN, Constant.EVENT_CHANGE_TROOP,
    };

    public RosterFixture()
    {
        PlatformServices.Install<IAnalyticsService>(Runtime.Current, Analytics);
        // The keys are asset keys such as Hero1Stats, while StringID holds the id the calls use.
        // Saves and events carry the id, whereas the hero analytics ids end in the asset key.
        var stats = new Dictionary<string, CharacterStats>
        {
            ["Hero1Stats"] = new HeroStats { StringID = "Hero1", GoldUnlock = 60, GoldUp = 60 },
            ["Hero2Stats"] = new HeroStats { StringID = "Hero2", GoldUnlock = 0 },
            ["Captain1Stats"] = new CaptainStats { StringID = "Captain1" },
            ["Captain2Stats"] = new CaptainStats { StringID = "Captain2" },
            ["Captain9Stats"] = new CaptainStats { StringID = "Captain9" },
            ["Troop1Stats"] = new TroopStats { StringID = "Troop1", GoldBuy = 60, GoldSell = 30 },
            ["Troop2Stats"] = new TroopStats { StringID = "Troop2", GoldBuy = 0 },
            ["Troop3Stats"] = new CaptainStats { StringID = "Troop3" },
        };
        var catalogue = PlatformServices.Install(Runtime.Current, new ContentCatalogue(Path.GetTempPath()));
        // The loader answers from the dictionary above, so an entry has stats only if its key is
        // listed there.
        catalogue.SetLoader(AssetKind.Data, (entry, _, _) => stats[entry.Key]);
        foreach (var key in stats.Keys) catalogue.Add(new CatalogueEntry(key, AssetKind.Data));
        // Registered but without stats in the dictionary, so loading it would throw. Its reference
        // is therefore left unloaded further down.
        catalogue.Add(new CatalogueEntry("Hero3Stats", AssetKind.Data));

        var map = new CharacterAssetMap();
        // Waits for each load to finish, so the stats are in place before the first call. With
        // load false the reference exists in the map but holds no stats, which is what the
        // not-loaded rows need.
        void Entry(List<CharacterAsset> list, int id, string key, int chapter, bool load = true)
        {
            var reference = new AssetRef<CharacterStats>(key);
            if (load) reference.LoadAssetAsync().WaitForCompletion();
            list.Add(new CharacterAsset(id, reference) { Chapter = chapter });
        }
        Entry(map.HeroMap, 1, "Hero1Stats", -1);
        Entry(map.HeroMap, 2, "Hero2Stats", -1);
        Entry(map.HeroMap, 3, "Hero3Stats", -1, load: false);
        Entry(map.CaptainMap, 1, "Captain1Stats", -1);
        Entry(map.CaptainMap, 2, "Captain2Stats", 1);
        // Captain9 needs chapter 5, which the new ChapterUserData has not reached. With no roster
        // entry either, it counts as locked and enhancing it gives NOT_FOUND.
        Entry(map.CaptainMap, 9, "Captain9Stats", 5);
        Entry(map.TroopMap, 1, "Troop1Stats", -1);
        Entry(map.TroopMap, 2, "Troop2Stats", -1);
        // The entry sits in the troop map but holds CaptainStats, so the lookup succeeds and only
        // the check of the kind of stats can refuse it.
        Entry(map.TroopMap, 3, "Troop3Stats", -1);

        var state = Rt.State;
        state.CharacterAssetMap = map;
        state.ChapterUserData = new ChapterUserData();
        state.UserEconomyData = Economy;
        state.CharacterUserData = Roster;
        foreach (var key in RosterKeys) EventModeDispatcher.AddListener(key, data => Events.Add(key + ":" + data));
        SoundTrackManager.Instance.Backend = _audio;
        // The clip's name, deploy, is the one Sounds counts. Under another name the deploy row
        // would see no sound.
        new SceneObject("Bank").AddComponent<SoundBank>(b => b.UseCaptain = new AudioClip("deploy", 1f));
        // Drops what the setup logged, so that saves and errors counted later come from the test
        // itself.
        Rt.LogSink.Clear();
    }

    /// <summary>The keys written, in order.</summary>
    public List<string> SavedKeys()
    {
        // Cuts the key out of messages of the form \"SaveData key: ...\", up to the first colon.
        // The squad key is kept here, so expected lists must name it after each roster save.
        var keys = new List<string>();
        foreach (var message in Rt.LogSink.Messages(LogLevel.Info))
            if (message.StartsWith("SaveData ", StringComparison.Ordinal)) keys.Add(message["SaveData ".Length..message.IndexOf(':')]);
        return keys;
    }

    /// <summary>
    /// Fills every troop slot with one id, so the next purchase finds no room and a sale can name
    /// any slot.
    /// </summary>
    public void FillTroops(string id)
    {
        for (var i = 0; i < GameConstant.PLAYER_DEFAULT_TROOP_SIZE; i++) Roster.AddTroop(id);
    }

    public void Dispose()
    {
        Rt.Dispose();
    }
}

public class RosterFacadeTests
{
    private const string Roster = "character_unlock_data";
    private const string Squad = "character_data";
    private const string Economy = "economy_data";
    /// <summary>
    /// A roster save writes two keys, the roster first and then the squad. Calls that also move
    /// gold have the economy key in front of these, because the gold is taken first.
    /// </summary>
    private static readonly string[] RosterSave = { Roster, Squad };
    private static readonly string[] Nothing = Array.Empty<string>();

    /// <summary>One facade call: the arrangement, the call, and what the lobby should see.</summary>
    private sealed record Row(
        Action<RosterFixture> Arrange, Func<object?> Act, object? Result, int GoldAfter, string[] Keys,
        string? Event, string? AnalyticsId, int Sounds = 0, Action<RosterFixture>? Check = null, bool LogsError = false);

    /// <summary>
    /// Rows are found by name and run later, so their delegates must read GameDataManager only when
    /// called. Prices follow from the fixture: unlocking Hero1 leaves 100 - 60 = 40 gold, its
    /// upgrade from level 2 costs 2 x 60 = 120, and selling Troop1 turns 5 into 35. A price of 0
    /// cannot be spent, so the free hero and the level 0 upgrade are refused, while a free troop
    /// skips the spend and succeeds. Gold is checked before cards and before free slots, so when
    /// both are lacking the answer is NOT_ENOUGHT_GOLD.
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["select a hero"] = new(f => { }, () => GameDataManager.SaveUseHero("Hero1"), true, 0, RosterSave,
            "change_hero:Hero1", "HERO_TYPE_DEPLOY_Hero1Stats", Check: f => Assert.Equal("Hero1", f.Roster.UsingHero)),
        ["select a hero whose stats are not loaded (mended)"] = new(f => { }, () => GameDataManager.SaveUseHero("Hero3"), false, 0, Nothing,
            null, null, Check: f => Assert.Equal("", f.Roster.UsingHero), LogsError: true),
        ["unlock a hero"] = new(f => f.Economy.UserGold = 100, () => GameDataManager.UnlockHero("Hero1"), ActionUserError.DONE, 40,
            new[] { Economy, Roster, Squad }, "unlock_hero:Hero1", "HERO_TYPE_UNLOCK_Hero1Stats",
            Check: f => Assert.Equal(1, GameDataManager.GetHeroLevel("Hero1"))),
        ["unlock a hero with too little gold"] = new(f => f.Economy.UserGold = 59, () => GameDataManager.UnlockHero("Hero1"),
            ActionUserError.NOT_ENOUGHT_GOLD, 59, Nothing, null, null, Check: f => Assert.Equal(0, GameDataManager.GetHeroLevel("Hero1"))),
        ["a free hero cannot be bought"] = new(f => f.Economy.UserGold = 100, () => GameDataManager.UnlockHero("Hero2"),
            ActionUserError.NOT_ENOUGHT_GOLD, 100, Nothing, null, null),
        ["unlock a hero already unlocked (mended)"] = new(f => { f.Economy.UserGold = 100; f.Roster.AddHeroUnlock("Hero1", 4); },
            () => GameDataManager.UnlockHero("Hero1"), ActionUserError.DONE, 100, Nothing, null, null,
            Check: f => Assert.Equal(4, GameDataManager.GetHeroLevel("Hero1"))),
        ["unlock a hero whose stats are not loaded (mended)"] = new(f => f.Economy.UserGold = 100, () => GameDataManager.UnlockHero("Hero3"),
            ActionUserError.NOT_FOUND, 100, Nothing, null, null, LogsError: true),
        ["upgrade a hero from level 2 for 120"] = new(f => { f.Economy.UserGold = 120; f.Roster.AddHeroUnlock("Hero1", 2); },
            () => GameDataManager.UpgradeHero("Hero1"), ActionUserError.DONE, 0, new[] { Economy, Roster, Squad },
            "up_hero:Hero1", "HERO_TYPE_UPGRADE_Hero1Stats", Check: f => Assert.Equal(3, GameDataManager.GetHeroLevel("Hero1"))),
        ["upgrade a locked hero: level 0 costs 0, which cannot be spent"] = new(f => f.Economy.UserGold = 100,
            () => GameDataManager.UpgradeHero("Hero1"), ActionUserError.NOT_ENOUGHT_GOLD, 100, Nothing, null, null),
        ["upgrade a troop as a hero (mended)"] = new(f => f.Economy.UserGold = 100, () => GameDataManager.UpgradeHero("Troop1"),
            ActionUserError.NOT_FOUND, 100, Nothing, null, null, LogsError: true),
        ["enhance Captain1 to level 2 for 260 gold and 70 cards"] = new(f => { f.Economy.UserGold = 260; f.Roster.AddCaptainCard("Captain1", 70); },
            () => GameDataManager.EnhanceCaptain("Captain1"), ActionUserError.DONE, 0, new[] { Economy, Roster, Squad },
            "enhance_captain:Captain1", "CAPTAIN_TYPE_UPGRADE_Captain1",
            Check: f => Assert.Equal((2, 0), (GameDataManager.GetCaptainLevel("Captain1"), GameDataManager.GetCaptainNumCard("Captain1")))),
        ["enhance with 259 gold and no cards fails on gold"] = new(f => { f.Economy.UserGold = 259; f.Roster.AddCaptainCard("Captain1", 0); },
            () => GameDataManager.EnhanceCaptain("Captain1"), ActionUserError.NOT_ENOUGHT_GOLD, 259, Nothing, null, null,
            Check: f => Assert.Equal((1, 0), (GameDataManager.GetCaptainLevel("Captain1"), GameDataManager.GetCaptainNumCard("Captain1")))),
        ["enhance with the gold and 69 cards fails on cards"] = new(f => { f.Economy.UserGold = 260; f.Roster.AddCaptainCard("Captain1", 69); },
            () => GameDataManager.EnhanceCaptain("Captain1"), ActionUserError.NOT_ENOUGHT_CARD, 260, Nothing, null, null,
            Check: f => Assert.Equal((1, 69), (GameDataManager.GetCaptainLevel("Captain1"), GameDataManager.GetCaptainNumCard("Captain1")))),
        ["enhance a captain neither listed nor unlocked (mended)"] = new(f => f.Economy.UserGold = 10_000,
            () => GameDataManager.EnhanceCaptain("Captain9"), ActionUserError.NOT_FOUND, 10_000, Nothing, null, null,
            Check: f => Assert.Null(f.Roster.CaptainUnlockList.FirstOrDefault(c => c.strID == "Captain9")), LogsError: true),
        ["the level of a captain open by chapter is 1 and makes its entry"] = new(f => { },
            () => GameDataManager.GetCaptainLevel("Captain2"), 1, 0, Nothing, null, null,
            Check: f => Assert.Single(f.Roster.CaptainUnlockList, c => c.strID == "Captain2" && c.level == 1 && c.numCard == 0)),
        ["deploy a captain"] = new(f => { }, () => GameDataManager.AddUseCaptain("Captain1"), true, 0, RosterSave,
            "change_captain:Captain1", "CAPTAIN_TYPE_DEPLOY_Captain1", Sounds: 1,
            Check: f => Assert.True(GameDataManager.IsUsingCaptain("Captain1"))),
        ["deploy a captain already deployed"] = new(f => f.Roster.UseCaptain("Captain1"), () => GameDataManager.AddUseCaptain("Captain1"),
            false, 0, Nothing, null, null),
        ["call off a captain that was not deployed"] = new(f => { }, () => { GameDataManager.RemoveCaptain("Captain1"); return null; },
            null, 0, RosterSave, "change_captain:Captain1", "CAPTAIN_TYPE_CALLOFF_Captain1"),
        ["buy a troop: the gold is taken first, then the roster saved with it"] = new(f => f.Economy.UserGold = 60,
            () => GameDataManager.AddBuyUseTroop("Troop1"), ActionUserError.DONE, 0, new[] { Economy, Roster, Squad },
            "change_troop:Troop1", "TROOP_TYPE_BUY_Troop1", Check: f => Assert.Equal("Troop1", f.Roster.UseTroopList[0])),
        ["buy a troop with full slots takes no gold"] = new(f => { f.Economy.UserGold = 100; f.FillTroops("Troop2"); },
            () => GameDataManager.AddBuyUseTroop("Troop1"), ActionUserError.FULL_LIST, 100, Nothing, null, null),
        ["buy a troop without gold and full slots fails on gold"] = new(f => f.FillTroops("Troop2"),
            () => GameDataManager.AddBuyUseTroop("Troop1"), ActionUserError.NOT_ENOUGHT_GOLD, 0, Nothing, null, null),
        ["a free troop is bought without a spend"] = new(f => { }, () => GameDataManager.AddBuyUseTroop("Troop2"), ActionUserError.DONE, 0,
            RosterSave, "change_troop:Troop2", "TROOP_TYPE_BUY_Troop2"),
        ["buy a troop whose stats are of another kind (mended)"] = new(f => f.Economy.UserGold = 100,
            () => GameDataManager.AddBuyUseTroop("Troop3"), ActionUserError.NOT_FOUND, 100, Nothing, null, null, LogsError: true),
        ["sell a troop from its slot"] = new(f => { f.Economy.UserGold = 5; f.FillTroops("Troop1"); },
            () => GameDataManager.SellTroop("Troop1", 3), ActionUserError.DONE, 35, new[] { Economy, Roster, Squad },
            "change_troop:Troop1", "TROOP_TYPE_SELL_Troop1", Check: f => Assert.Equal("", f.Roster.UseTroopList[3])),
        ["sell from a slot that holds another troop"] = new(f => f.FillTroops("Troop1"), () => GameDataManager.SellTroop("Troop2", 3),
            ActionUserError.NOT_FOUND, 0, Nothing, null, null,
            Check: f => Assert.True(f.Rt.LogSink.Contains("slot 3 does not hold Troop2", LogLevel.Warning))),
        ["cards taken below 0 stop at 0"] = new(f => f.Roster.AddCaptainCard("Captain1", 3),
            () => { GameDataManager.AddCaptainCard("Captain1", -5, out var clamped); return clamped; }, true, 0, RosterSave, null, null,
            Check: f => Assert.Equal(0, GameDataManager.GetCaptainNumCard("Captain1"))),
    };

    /// <summary>
    /// Only the names go to the theory, since the delegates in a row cannot be serialised or shown
    /// usefully by a test runner.
    /// </summary>
    public static TheoryData<string> RowNames => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(RowNames))]
    public void Each_roster_operation_answers_saves_posts_and_tracks_as_the_lobby_expects(string what)
    {
        var row = Rows[what];
        using var f = new RosterFixture();
        // An arrangement should change the roster or economy objects directly. The log is emptied
        // after it, but events, analytics ids and sounds are not, so any of those it caused would
        // be counted against the call.
        row.Arrange(f);
        f.Rt.LogSink.Clear();

        var result = row.Act();

        // Both sides are boxed, so value and type must match: a bool row needs a bool and an
        // ActionUserError row that enum.
        Assert.Equal(row.Result, result);
        Assert.Equal(row.GoldAfter, f.Economy.UserGold);
        // The order counts as well as the keys, so saving the roster before the economy would fail
        // here.
        Assert.Equal(row.Keys, f.SavedKeys());
        Assert.Equal(row.Event is null ? Nothing : new[] { row.Event }, f.Events);
        Assert.Equal(row.AnalyticsId is null ? Nothing : new[] { row.AnalyticsId }, f.Analytics.Events.Select(e => e.Name));
        Assert.Equal(row.Sounds, f.Sounds);
        row.Check?.Invoke(f);
        // Counted after Check, so an error logged by a getter used there counts too. Rows that
        // expect an error allow exactly one.
        Assert.Equal(row.LogsError ? 1 : 0, f.Rt.LogSink.Count(LogLevel.Error));
    }

    [Fact]
    public void Spending_gold_saves_only_on_success_and_adding_always_saves()
    {
        using var f = new RosterFixture();
        f.Economy.UserGold = 60;
        var posts = 0;
        EventDispatcher.RegisterListener(Constant.ON_USER_GOLD_CHANGED, _ => posts++);

        // Refused amounts are 0 and one more than the 60 held. Neither may save, which the empty
        // key list confirms before the first good spend.
        Assert.False(GameDataManager.SpendUserGold(0));
        Assert.False(GameDataManager.SpendUserGold(61));
        Assert.Empty(f.SavedKeys());

        Assert.True(GameDataManager.SpendUserGold(50));
        // Adding 0 answers false and posts nothing, yet it still saves. That is why two economy
        // saves are expected below but only one event.
        Assert.False(GameDataManager.AddUserGold(0));
        Assert.Equal((10, 1), (GameDataManager.GetUserGold(), posts));
        Assert.Equal(new[] { Economy, Economy }, f.SavedKeys());

        // 10 plus int.MaxValue would overflow an int. The balance stops at int.MaxValue instead,
        // the call still answers true, and clamped reports that part of the amount was cut off.
        Assert.True(GameDataManager.AddUserGold(int.MaxValue, out var clamped));
        Assert.True(clamped);
        Assert.Equal(int.MaxValue, GameDataManager.GetUserGold());
    }

    [Fact]
    public void Soul_is_spent_without_an_event_or_a_save()
    {
        using var f = new RosterFixture();
        f.Economy.UserTempSoul = 8;
        var posts = 0;
        // The listener is on the gold event, so the final count of 0 shows that spending soul does
        // not pass for a gold change.
        EventDispatcher.RegisterListener(Constant.ON_USER_GOLD_CHANGED, _ => posts++);

        // 9 is one more than the 8 held and is refused with an error in the log. Spending exactly
        // 8 is allowed and leaves 0.
        Assert.False(GameDataManager.SpendUserSoul(9));
        Assert.True(f.Rt.LogSink.Contains("Insufficient amount", LogLevel.Error));
        Assert.True(GameDataManager.SpendUserSoul(8));
        Assert.Equal(0, GameDataManager.GetUserSoul());
        Assert.Empty(f.SavedKeys());
        Assert.Equal(0, posts);
    }

    [Fact]
    public void A_captain_climbs_levels_while_gold_and_cards_last()
    {
        using var f = new RosterFixture();
        // The sums are the prices of two steps: 260 gold and 70 cards from level 1 to 2, then 360
        // gold and 75 cards from level 2 to 3.
        f.Economy.UserGold = 260 + 360;
        f.Roster.AddCaptainCard("Captain1", 70 + 75);

        Assert.Equal(ActionUserError.DONE, GameDataManager.EnhanceCaptain("Captain1"));
        Assert.Equal(ActionUserError.DONE, GameDataManager.EnhanceCaptain("Captain1"));
        // Gold and cards are both at 0 by now, and gold is checked first. The refused call must
        // leave the captain at level 3.
        Assert.Equal(ActionUserError.NOT_ENOUGHT_GOLD, GameDataManager.EnhanceCaptain("Captain1"));
        Assert.Equal((3, 0, 0), (GameDataManager.GetCaptainLevel("Captain1"), GameDataManager.GetCaptainNumCard("Captain1"), f.Economy.UserGold));
    }
}
