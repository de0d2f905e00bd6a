/*
 * Runs the older lobby's shell, its battle panel and the test-only scene frame by frame and checks
 * the records, popups and log lines they leave. In the shell tests the constructor stores one set
 * of records in the runtime's state, and a test adjusts them through its fields before a helper
 * builds the component that reads them. The helpers wire the parts first, then start them with a
 * tick or an activation, and waits are counted in frames of 1/60 second. The scene tests load the
 * whole scene on the roster fixture and work it through its menu, shell and records.
 */
using Brennix.UI.Common;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.data;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.dormant;

/// <summary>
/// The older lobby's shell and chapter panel over two chapters (1 and 2, the first with a chest reward line on its
/// first difficulty), with fresh records held by the store.
/// </summary>
public sealed class OlderLobbyShellTests : IDisposable
{
    /// <summary>
    /// The constructor stores these same instances in the runtime's state, so a change made here is
    /// what the lobby reads. xUnit creates the class anew for each test case, so no record carries
    /// over.
    /// </summary>
    private readonly DataTestRuntime _rt = new();
    private readonly ChapterUserData _progress = new() { UnlockedChapterID = 1, LobbyTutorialFinished = true, GamePlayTutorialFinished = true };
    private readonly UserEconomyData _economy = new();
    private readonly UserShopData _shop = new();
    private readonly ChapterPlayData _run = new();

    public OlderLobbyShellTests()
    {
        var chest = new ChestDataSO { ID = "Chest1" };
        // Amounts scale with the id, so a shown number tells which chapter it came from: chapter 1
        // holds 1 chest and 10 to 20 gold, chapter 2 holds 2 chests and 20 to 40 gold.
        ChapterData Chapter(int id) => new()
        {
            ID = id,
            Name = "Chapter " + id,
            DifficultyConfigLst =
            {
                new ChapterDifficultyConfig { RewardLst = { new ChapterRewardItem { Type = ChapterRewardType.Chest, ChestReward = chest, MinAmount = id, MaxAmount = id } } },
                new ChapterDifficultyConfig { RewardLst = { new ChapterRewardItem { Type = ChapterRewardType.Gold, MinAmount = 10 * id, MaxAmount = 20 * id } } },
            },
        };
        var state = _rt.State;
        state.ChapterDataInfo = new ChapterDataSO { ChapterLst = { Chapter(1), Chapter(2) } };
        state.ChapterUserData = _progress;
        state.UserEconomyData = _economy;
        state.UserShopData = _shop;
        state.ChapterPlayData = _run;
        state.TowerPlayData = new ChapterPlayData();
        state.CharacterUserData = new CharacterUserData();
        _rt.HoldCharacters("Captain1@-1");
        AssetRegistry.Current.Add(new GameConfig { isDev = true });
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Builds a shell with the parts the tests look at and runs one frame, so start-up work such as
    /// the first gifts is done on return. Records that steer the start must be set before the call.
    /// The popup and shadow begin hidden, so finding them active later shows that the shell raised
    /// them.
    /// </summary>
    private LobbyGUI Shell(UIEventSystem? input = null)
    {
        var shell = new SceneObject("Lobby").AddComponent<LobbyGUI>(l =>
        {
            l.InputEvent = input;
            l.ContinueBattlePopup = new SceneObject("Continue");
            l.Shadow = new SceneObject("Shadow").AddComponent<Image>();
        });
        shell.ContinueBattlePopup!.SetActive(false);
        shell.Shadow!.SceneObject.SetActive(false);
        _rt.Runtime.Tick(1f / 60f);
        return shell;
    }

    /// <summary>
    /// The gifts act as floors of 600 gold, 20 captain cards and 1 chest. With 700, 25 and 1
    /// nothing moves; with 100, 0 and 0 the amounts end at 600, 20 and 1, so gold is raised to 600
    /// and not by 600.
    /// </summary>
    [Theory]
    [InlineData(700, 25, 1, 700, 25, 1)]
    [InlineData(100, 0, 0, 600, 20, 1)]
    public void First_run_gifts_top_up_to_their_amounts_and_keep_more(int gold, int cards, int chests, int goldAfter, int cardsAfter, int chestsAfter)
    {
        _progress.LobbyTutorialFinished = false;
        _economy.UserGold = gold;
        GameDataManager.CharacterUserData.AddCaptainCard("Captain1", cards);
        if (chests > 0) _shop.AddChest("Chest1", chests);
        _rt.LogSink.Clear();

        Shell();

        Assert.Equal((goldAfter, cardsAfter, chestsAfter), (_economy.UserGold, GameDataManager.GetCaptainNumCard("Captain1"), _shop.GetChestItemByID("Chest1")!.amount));
        if (gold < 600) Assert.Contains(_rt.LogSink.Messages(LogLevel.Info), m => m.StartsWith("SaveData economy_data", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finished_walkthrough_gives_nothing()
    {
        _economy.UserGold = 100;

        Shell();

        Assert.Equal(100, _economy.UserGold);
        Assert.Null(_shop.GetChestItemByID("Chest1"));
    }

    [Fact]
    public void Input_is_off_for_the_first_second_then_a_saved_chapter_run_is_offered()
    {
        _run.CurrentChapterID = 2;
        var input = new SceneObject("Input").AddComponent<UIEventSystem>();
        var shell = Shell(input);

        Assert.False(input.SceneObject.ActiveSelf);
        // Seventy frames of 1/60 second are about 1.17 seconds, enough to pass the one-second hold
        // checked just above.
        _rt.Runtime.Run(70, 1f / 60f);

        Assert.True(input.SceneObject.ActiveSelf);
        Assert.True(shell.ContinueBattlePopup!.ActiveSelf && shell.Shadow!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tower_run_alone_brings_no_prompt_and_the_statue_buffs_are_emptied()
    {
        _rt.State.TowerPlayData!.CurrentChapterID = 1;
        _run.SkillStatueData.Add(new SkillStatueBuff());
        var shell = Shell();

        _rt.Runtime.Run(70, 1f / 60f);

        Assert.False(shell.ContinueBattlePopup!.ActiveSelf);
        Assert.Empty(_run.SkillStatueData);
    }

    [Fact]
    public void Unlocking_past_the_last_chapter_logs_and_saves_nothing()
    {
        _progress.UnlockedChapterID = 2;
        var shell = Shell();
        _rt.LogSink.Clear();

        shell.OnButtonUnlockChapterClicked();

        Assert.True(_rt.LogSink.Contains("already cleared all chapters", LogLevel.Error));
        Assert.DoesNotContain(_rt.LogSink.Messages(LogLevel.Info), m => m.StartsWith("SaveData", StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns an angle given as 0 to 360 into a signed one, so that minimum and maximum work around
    /// zero: 340 becomes -20, while 10 stays 10.
    /// </summary>
    private static float Z(Transform t) => t.LocalEulerAngles.Z > 180f ? t.LocalEulerAngles.Z - 360f : t.LocalEulerAngles.Z;

    private LobbyGUI ShellWithNotice(out Button notice)
    {
        var shopObject = new SceneObject("Shop");
        shopObject.SetActive(false);
        var shop = shopObject.AddComponent<ShopGUI>(g => g.DailyRewardGUI = new SceneObject("Daily", shopObject.Transform).AddComponent<DailyRewardGUI>());
        // A lambda can't capture an out parameter, so the button is held in a local until the
        // shell is wired.
        var button = new SceneObject("Notice").AddComponent<Button>();
        var shell = new SceneObject("Lobby").AddComponent<LobbyGUI>(l =>
        {
            l.ShopGUI = shop;
            l.DailyRewardNoticeBtn = button;
        });
        _rt.Runtime.Tick(1f / 60f);
        notice = button;
        return shell;
    }

    [Fact]
    public void A_due_reward_swings_the_notice_to_minus_20_and_back_until_a_claim_hides_it()
    {
        ShellWithNotice(out var notice);
        _rt.Runtime.Run(61, 1f / 60f);
        Assert.True(notice.SceneObject.ActiveSelf);

        // Each extreme starts at the opposite end of the swing, so both checks fail unless the
        // notice really goes down to about -20 and returns to about 0. The 170 frames cover
        // roughly 2.8 seconds, and the ranges allow for extremes that fall between two frames.
        float low = 0f, high = -20f;
        for (var i = 0; i < 170; i++)
        {
            _rt.Runtime.Tick(1f / 60f);
            low = MathF.Min(low, Z(notice.Transform));
            high = MathF.Max(high, Z(notice.Transform));
        }
        Assert.InRange(low, -20.5f, -19f);
        Assert.InRange(high, -1f, 0.5f);

        EventDispatcher.PostEvent(Constant.EVENT_DAILY_REWARD_CLAIMED);
        // Read right after the claim, before another frame. An equal angle 30 frames later shows
        // that the swing was stopped, not merely hidden.
        var rest = Z(notice.Transform);
        _rt.Runtime.Run(30, 1f / 60f);
        Assert.False(notice.SceneObject.ActiveSelf);
        Assert.Equal(rest, Z(notice.Transform));
    }

    [Fact]
    public void A_reward_not_due_keeps_the_notice_off()
    {
        _shop.NextRewardTime = RecordTime.ToDeviceText(RecordTime.Now.AddHours(2));
        ShellWithNotice(out var notice);
        _rt.Runtime.Run(70, 1f / 60f);

        Assert.False(notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_discard_empties_the_run_reloads_the_squad_posts_no_force_reload_and_keeps_the_prompt()
    {
        _run.CurrentChapterID = 2;
        GameDataManager.CharacterUserData.usingHero = "Hero1";
        var layoutObject = new SceneObject("Squad");
        layoutObject.SetActive(false);
        var layout = layoutObject.AddComponent<LobbyCharacterLayout>();
        var shell = Shell();
        shell.characterLayout = layout;
        _rt.Runtime.Run(70, 1f / 60f);
        var posts = 0;
        Action<object?> count = _ => posts++;
        // The dispatcher is static, so the finally block removes the listener even when an
        // assertion fails; otherwise it could keep counting beyond this test.
        EventModeDispatcher.AddListener(Constant.EVENT_FORCE_RELOAD_LAYOUT, count);
        try
        {
            shell.DiscardChapter();
            // Checked before a frame runs, so the discard itself must begin the reload. The 30
            // frames that follow give a late event time to be counted.
            Assert.True(layout.IsReloading);
            _rt.Runtime.Run(30, 1f / 60f);
        }
        finally { EventModeDispatcher.RemoveListener(Constant.EVENT_FORCE_RELOAD_LAYOUT, count); }

        Assert.Equal(0, posts);
        // Read through the manager rather than _run, so the check holds whether the discard clears
        // that record or puts a new one in its place.
        Assert.Equal(0, GameDataManager.ChapterPlayData!.CurrentChapterID);
        Assert.True(shell.ContinueBattlePopup!.ActiveSelf && shell.Shadow!.SceneObject.ActiveSelf);
        Assert.True(_rt.LogSink.Contains("DiscardChapter", LogLevel.Error));
    }

    [Fact]
    public void The_walkthrough_added_here_finds_no_shop_button_stops_at_its_first_step_and_lowers_its_mask()
    {
        _progress.LobbyTutorialFinished = false;
        var shell = Shell();
        Assert.True(shell._lobbyTut.Exists());
        _rt.Runtime.Run(90, 1f / 60f);

        Assert.Equal(-1, shell._lobbyTut!.Step);
        Assert.False(Quarnfell.Turorial.TutorialHighlight.Instance.IsBlockingInput);

        shell.FinishLobbyTutorial();
        _rt.Runtime.Tick(1f / 60f);
        Assert.False(shell._lobbyTut.Exists());
        Assert.True(_progress.LobbyTutorialFinished);
    }

    [Fact]
    public void Outside_development_mode_the_developer_buttons_change_nothing()
    {
        // Turns the mode off on the config the constructor registered. The chest catalogue, 50
        // gold and chapter 2 give the gold, chest and reset buttons something they could change,
        // so unmoved values mean the presses were ignored.
        AssetRegistry.Current.First<GameConfig>()!.isDev = false;
        _rt.State.ShopInfo = new ShopAssetMap();
        _rt.State.ShopInfo.ChestMap.Add(new ChestDataSO { ID = "Chest1" });
        _economy.UserGold = 50;
        _progress.UnlockedChapterID = 2;
        var shell = Shell();
        _rt.LogSink.Clear();

        shell.CheatGold(null);
        shell.CheatGem();
        shell.OnUserGainChest();
        shell.OnButtonUnlockChapterClicked();
        shell.OnButtonClearUnclockChapterDataClicked();
        shell.OnButtonClearMapDataClicked();
        shell.OnResetCharacterDatas();
        shell.ShowTestRewardAd();

        Assert.Equal((50, 0, 2), (_economy.UserGold, _economy.UserGem, _progress.UnlockedChapterID));
        Assert.Null(_shop.GetChestItemByID("Chest1"));
        Assert.DoesNotContain(_rt.LogSink.Messages(LogLevel.Info), m => m.StartsWith("SaveData", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gold starts at 50. Empty text gives 50 + 1000 = 1050; letters are dropped, so 1a2b3 reads as
    /// 123; x leaves no digits and sets 0; 99999999999 is above the int limit of 2,147,483,647, so
    /// the 50 stays.
    /// </summary>
    [Theory]
    [InlineData("", 1050)]
    [InlineData("1a2b3", 123)]
    [InlineData("x", 0)]
    [InlineData("99999999999", 50)]
    public void Cheat_gold_adds_1000_for_no_text_else_sets_the_digits_and_too_many_digits_change_nothing(string text, int gold)
    {
        _economy.UserGold = 50;
        var shell = Shell();
        var field = new SceneObject("Cheat").AddComponent<TextField>(f => f.Text = text);

        shell.CheatGold(field);

        Assert.Equal(gold, _economy.UserGold);
    }

    /// <summary>
    /// Builds the battle panel under a root that is off, so the badges, reward item and button are
    /// wired before activation opens it. Callers check the selected chapter without running a
    /// frame, so the opening work has to happen within that activation. The two badges match the
    /// two difficulties of a chapter.
    /// </summary>
    private LobbyBattleGUI Battle(out List<ChapterDiffcultyRewardGUI> badges, out ChapterRewardItemGUI strip)
    {
        var root = new SceneObject("Battle");
        root.SetActive(false);
        var found = new List<ChapterDiffcultyRewardGUI>();
        for (var i = 0; i < 2; i++)
        {
            var badge = new SceneObject("Badge" + i, root.Transform);
            // Must be the badge's first child, because the locked-chapter test finds it with
            // GetChild(0); the count label is added after it.
            new SceneObject("Content", badge.Transform);
            found.Add(badge.AddComponent<ChapterDiffcultyRewardGUI>(b => b.RewardCountText = new SceneObject("Count", badge.Transform).AddComponent<Label>()));
        }
        var item = new SceneObject("Reward", root.Transform).AddComponent<ChapterRewardItemGUI>(r => r.RewardAmountText = new SceneObject("Amount").AddComponent<Label>());
        var panel = root.AddComponent<LobbyBattleGUI>(p =>
        {
            p.FightButton = new SceneObject("Fight", root.Transform).AddComponent<Button>();
            p.DifficultyRewardGUILst = [.. found];
            p.ChapterRewardGUILst = [item];
        });
        root.SetActive(true);
        badges = found;
        strip = item;
        return panel;
    }

    /// <summary>
    /// The index is the unlocked id minus one, held inside the two-chapter list: 0 gives index 0
    /// with fight shut, as chapter 1 is still locked; 1 gives index 0 with fight open; 9 stops at
    /// index 1. Chapter ids start at 1, hence the index + 1 below.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, true)]
    [InlineData(9, 1, true)]
    public void The_panel_opens_on_the_unlocked_chapter_within_the_list_and_fights_only_when_it_is_open(int unlocked, int index, bool fight)
    {
        _progress.UnlockedChapterID = unlocked;

        var panel = Battle(out _, out _);

        Assert.Equal(index, panel.SelectedChapterIndex);
        Assert.Equal(index + 1, _progress.SelectedChapter!.ID);
        Assert.Equal(fight, panel.FightButton!.Interactable);
    }

    [Fact]
    public void A_locked_chapter_shuts_fight_and_the_badges_but_keeps_the_strip_and_a_difficulty_change_keeps_it_too()
    {
        var panel = Battle(out var badges, out var strip);
        Assert.Equal("1", badges[0].RewardCountText!.Text);
        // Kept to compare after two steps: a switch to the second difficulty, whose reward is gold
        // instead of a chest, and a move to chapter 2, which is locked while the unlocked id is 1.
        var shown = strip.RewardAmountText!.Text;

        panel.OnDifficultyToggleChangedHandler(1);
        Assert.Equal(shown, strip.RewardAmountText.Text);
        panel.OnButtonNextChapterClicked();

        Assert.False(panel.FightButton!.Interactable);
        Assert.False(badges[0].Transform.GetChild(0).Owner.ActiveSelf);
        Assert.Equal(shown, strip.RewardAmountText.Text);
    }

    [Fact]
    public void Fight_with_no_energy_starts_the_run_and_spends_nothing()
    {
        _economy.UserEnergy = 0;
        var panel = Battle(out _, out _);
        Shell();

        panel.OnButtonFightClickedHandler();
        _rt.Runtime.Run(40, 1f / 60f);

        Assert.Equal(0, _economy.UserEnergy);
        Assert.True(_rt.LogSink.Contains("StartGame", LogLevel.Error));
        Assert.True(panel.SceneObject.ActiveSelf);
    }
}

/// <summary>The test-only older lobby scene over the roster screens' catalogue and two chapters.</summary>
public sealed class OlderLobbySceneTests : IDisposable
{
    private readonly Quarnfell.Game.Tests.lobby.RosterScreenFixture _f = new();
    private readonly OlderLobbyScene _scene;

    /// <summary>
    /// The records go in before the load so that the scene finds them. The built scene passes
    /// through a local, since a lambda can't assign a readonly field, and it is used straight after
    /// Load, which must therefore run the builder before it returns.
    /// </summary>
    public OlderLobbySceneTests()
    {
        _f.Rt.State.ChapterDataInfo = new ChapterDataSO { ChapterLst = { new ChapterData { ID = 1, Name = "Crypt" }, new ChapterData { ID = 2, Name = "Ash" } } };
        _f.Rt.State.ChapterPlayData = new ChapterPlayData { CurrentChapterID = 2 };
        _f.Rt.State.UserShopData = new UserShopData();
        _f.Progress.LobbyTutorialFinished = true;
        OlderLobbyScene? built = null;
        _f.Rt.Runtime.Scenes.Register(OlderLobbyScene.Name, _ => built = OlderLobbyScene.Build());
        _f.Rt.Runtime.Scenes.Load(OlderLobbyScene.Name);
        _scene = built!;
        _f.Tick();
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void It_holds_input_for_a_second_switches_its_panels_and_offers_the_saved_run()
    {
        Assert.False(_scene.Input.SceneObject.ActiveSelf);
        Assert.True(_scene.Chapter.SceneObject.ActiveSelf);
        _f.Tick(70);
        Assert.True(_scene.Input.SceneObject.ActiveSelf);
        Assert.True(_scene.Shell.ContinueBattlePopup!.ActiveSelf);

        _scene.Menu["Troop"].OnClick.Invoke();

        Assert.Equal([false, false, false, true, false], _scene.Panels.Select(p => p.ActiveSelf));
        Assert.Equal(["Troop1", "Troop2"], Quarnfell.Game.Tests.lobby.RosterScreenFixture.Models(_scene.Troops.buyList!).Select(m => m.strID));
    }

    [Fact]
    public void Continuing_selects_the_saved_chapter_and_starts_it_without_energy()
    {
        _f.Economy.UserEnergy = 0;
        _f.Tick(70);

        _scene.Shell.ContinueChapter();
        _f.Tick(40);

        Assert.Equal(2, _f.Progress.SelectedChapter!.ID);
        Assert.True(_f.Rt.LogSink.Contains("StartGame", LogLevel.Error));
        Assert.Equal(0, _f.Economy.UserEnergy);
    }

    [Fact]
    public void Each_gold_change_checks_the_captain_badge_again()
    {
        _f.Roster.CaptainUnlockList.Add(new CaptainUnlock("Captain1", 1, 0));
        GameDataManager.AddCaptainCard("Captain1", 1000);
        var dot = new SceneObject("Dot").AddComponent<Image>();
        dot.SceneObject.SetActive(false);
        // Wired after the scene's first frame, so the dot has to be lit by the gold change and not
        // by start-up. With 1000 cards in hand, gold is what decides: a million lights the dot and
        // 0 puts it out.
        _scene.Shell.CaptainMenuAlert = new SceneObject("CaptainAlert").AddComponent<ConditionalAlert>(a => a.AlertImg = dot);

        _f.Economy.SetUserGold(1_000_000);
        _f.Tick(3);
        Assert.True(dot.SceneObject.ActiveSelf);

        _f.Economy.SetUserGold(0);
        _f.Tick(3);
        Assert.False(dot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Nothing_in_the_product_registers_the_scene()
    {
        // In the usual output layout, five steps up leave the framework, configuration, bin,
        // project and tests folders and reach the repository root. If there is no src folder
        // there, the test passes without looking. The search is on plain text, so a mention in a
        // comment would fail it too.
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src"));
        if (!Directory.Exists(root)) return;
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            Assert.DoesNotContain(OlderLobbyScene.Name, File.ReadAllText(file));
    }
}
