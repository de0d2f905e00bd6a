/*
 * Builds a small world in which roster screens can be tested: a runtime, empty user records, a
 * content catalogue with made-up stats, and a scene holding the popup layer and toast. The
 * constructor's order matters: loaders and entries first, then the early loads, then manual
 * completion, then the records, and the scene last. Tests show a popup with Show, read notices,
 * toasts and saved keys through the helpers, and call CompleteLoads to see how a screen behaves
 * once late content arrives.
 */
using Brennix.UI.Common;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.data;
using Quarnfell.GameData;
using Quarnfell.GamePlay;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>
/// The roster screens on a popup layer (with the notice popup and a toast), over a small catalogue whose stats
/// are loaded except Hero3's and Captain5's, which wait until <see cref="CompleteLoads"/>:
/// heroes Hero1 (unlock 60, 60 a level), Hero2 (unlock 100), Hero3 (unlock 500);
/// captains Captain1 (chapter 1), Captain2 (2), Captain3 (3), Captain4 (-1), Captain5 (1, late);
/// troops Troop1 (chapter 0, buys 60, sells 30), Troop2 (2, buys 80), Troop3 (3).
/// Hero1's and Hero2's portraits load by hand too. The progress record has chapter 2 unlocked; the roster and the economy start empty.
/// </summary>
public sealed class RosterScreenFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// body uses Runtime.Current and Rt.State.
    /// </summary>
    public readonly DataTestRuntime Rt = new();
    public readonly UserEconomyData Economy = new();
    public readonly CharacterUserData Roster = new();
    public readonly ChapterUserData Progress = new() { UnlockedChapterID = 2 };
    public readonly ContentCatalogue Catalogue;
    /// <summary>
    /// Popups and Toast are filled by the scene callback, so they are null until the constructor
    /// has loaded the scene.
    /// </summary>
    public PopupHUD Popups = null!;
    public ToastPopup Toast = null!;

    /// <summary>
    /// Static, so all fixtures share these two objects: a value that a test changes stays changed
    /// for later tests. Only Hero1's Avatar is set again by the constructor.
    /// </summary>
    public static readonly HeroStats Hero1 = new() { StringID = "Hero1", CharName = "Bram", GoldUnlock = 60, GoldUp = 60, _heal = 500, _minAttackDamage = 20, MultiplyLevel = 1.1f };
    public static readonly HeroStats Hero3 = new() { StringID = "Hero3", CharName = "Late", GoldUnlock = 500, _heal = 900, _minAttackDamage = 40 };

    public RosterScreenFixture()
    {
        // A key is the character's StringID followed by Stats. The catalogue loader looks entries
        // up by this key, and Entry cuts the ending off to get the id, so a new character must
        // keep the pattern.
        var stats = new Dictionary<string, CharacterStats>
        {
            ["Hero1Stats"] = Hero1,
            ["Hero2Stats"] = new HeroStats { StringID = "Hero2", CharName = "Isolde", GoldUnlock = 100, GoldUp = 50, _heal = 400 },
            ["Hero3Stats"] = Hero3,
            ["Captain1Stats"] = new CaptainStats { StringID = "Captain1", CharName = "Harl", GoldUp = 100, CardUp = 10, _heal = 320, _minAttackDamage = 14, MultiplyLevel = 1.4f },
            ["Captain2Stats"] = new CaptainStats { StringID = "Captain2", CharName = "Wren" },
            ["Captain3Stats"] = new CaptainStats { StringID = "Captain3", CharName = "Gorm" },
            ["Captain4Stats"] = new CaptainStats { StringID = "Captain4", CharName = "Never" },
            ["Captain5Stats"] = new CaptainStats { StringID = "Captain5", CharName = "Slow" },
            ["Troop1Stats"] = new TroopStats { StringID = "Troop1", CharName = "Swordman", GoldBuy = 60, GoldSell = 30, _heal = 160 },
            ["Troop2Stats"] = new TroopStats { StringID = "Troop2", CharName = "Archer", GoldBuy = 80, GoldSell = 40 },
            ["Troop3Stats"] = new TroopStats { StringID = "Troop3", CharName = "Tanker", GoldBuy = 90, GoldSell = 45 },
        };
        Catalogue = PlatformServices.Install(Runtime.Current, new ContentCatalogue(Path.GetTempPath()));
        // The loader hands out the very object in the dictionary, so a test that holds Hero1 or
        // Hero3 sees the same instance as the screens. The lookup happens at load time, and an
        // unknown key throws.
        Catalogue.SetLoader(AssetKind.Data, (entry, _, _) => stats[entry.Key]);
        foreach (var key in stats.Keys) Catalogue.Add(new CatalogueEntry(key, AssetKind.Data));
        // The heroes' portraits load by hand like the late stats.
        Catalogue.SetLoader(AssetKind.Image, (entry, _, _) => Sprite.Whole(new Texture(entry.Key, 8, 8)));
        foreach (var hero in new[] { "Hero1", "Hero2" })
        {
            Catalogue.Add(new CatalogueEntry(hero + "Avatar", AssetKind.Image));
            // The reference is set on the shared stats object before anything is loaded. Hero3
            // gets no portrait entry here.
            stats[hero + "Stats"].Avatar = new AssetRef<Sprite>(hero + "Avatar");
        }

        var map = new CharacterAssetMap();
        void Entry(List<CharacterAsset> list, string key, int chapter, bool load = true)
        {
            var reference = new AssetRef<CharacterStats>(key);
            // Loading has to finish here, while the catalogue still completes loads by itself; an
            // entry with load false keeps a reference that nobody has requested yet.
            if (load) reference.LoadAssetAsync().WaitForCompletion();
            // The id comes from the key without its last five characters: Hero1Stats becomes
            // Hero1, which StringIdToID turns into the numeric id.
            list.Add(new CharacterAsset(CharacterUtil.StringIdToID(key[..^"Stats".Length]), reference) { Chapter = chapter });
        }
        Entry(map.HeroMap, "Hero1Stats", -1);
        Entry(map.HeroMap, "Hero2Stats", -1);
        Entry(map.HeroMap, "Hero3Stats", -1, load: false);
        Entry(map.CaptainMap, "Captain1Stats", 1);
        Entry(map.CaptainMap, "Captain2Stats", 2);
        Entry(map.CaptainMap, "Captain3Stats", 3);
        Entry(map.CaptainMap, "Captain4Stats", -1);
        Entry(map.CaptainMap, "Captain5Stats", 1, load: false);
        Entry(map.TroopMap, "Troop1Stats", 0);
        Entry(map.TroopMap, "Troop2Stats", 2);
        Entry(map.TroopMap, "Troop3Stats", 3);
        // From here on loads wait for CompletePending. Set any earlier, it would catch the waits
        // inside Entry; set later than the scene, late content could no longer be observed.
        Catalogue.CompletesByHand = true;

        var state = Rt.State;
        // The records go into the state before the scene loads, so screens built there find this
        // map and these users. The same objects stay reachable through the fixture's fields.
        state.CharacterAssetMap = map;
        state.ChapterUserData = Progress;
        state.UserEconomyData = Economy;
        state.CharacterUserData = Roster;

        Runtime.Current.Scenes.Register("Roster", _ =>
        {
            var canvas = UIBuilder.Canvas("Popups", 100);
            var manager = canvas.SceneObject.AddComponent<PopupManager>();
            Toast = PopupTemplates.BuildToast(canvas.Transform);
            manager.toastPopup = Toast;
            var templates = new List<FrameTemplate>(RosterScreens.Templates())
            {
                FrameTemplate.Of<NoticePopup>(new Template(nameof(NoticePopup), ConfirmPopupBuilder.BuildNotice)),
            };
            Popups = canvas.SceneObject.AddComponent<PopupHUD>(h =>
            {
                // The container and templates are given while the component is being added; Show
                // can only open frame types that have a template in this list.
                h.container = canvas.Transform;
                h.prefabFrames = templates.ToArray();
            });
        });
        Runtime.Current.Scenes.Load("Roster");
        Tick(2);
        // Messages from the setup are dropped after two settling frames, so SavedKeys and log
        // checks see only what the test causes.
        Rt.LogSink.Clear();
    }

    public void Tick(int frames = 1, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Rt.Runtime.Tick(dt);
    }

    /// <summary>Finishes the waiting stats loads (Hero3, Captain5) and runs a frame.</summary>
    public void CompleteLoads()
    {
        Catalogue.CompletePending();
        Tick();
    }

    public T Show<T>() where T : Frame
    {
        var frame = Popups.Show<T>(null, true, false, false)!;
        // Three frames pass before the frame is returned, so a test meets it after its first
        // updates rather than half built.
        Tick(3);
        return frame;
    }

    /// <summary>The open notice's message, or null when no notice is open.</summary>
    public string? Notice => Popups.GetActiveFrame<NoticePopup>() is { } notice && notice.IsShowing ? notice.messageText!.Text : null;

    public string? ToastText => Toast.SceneObject.ActiveSelf ? Toast.contentLabel!.Text : null;

    /// <summary>The store keys written since the log was last cleared, in order.</summary>
    public List<string> SavedKeys()
    {
        var keys = new List<string>();
        foreach (var message in Rt.LogSink.Messages(LogLevel.Info))
            if (message.StartsWith("SaveData ", StringComparison.Ordinal)) keys.Add(message["SaveData ".Length..message.IndexOf(':')]);
        return keys;
    }

    public static string Caption(Button button) => button.GetComponentInChildren<Label>(true)!.Text;

    /// <summary>The models the list holds now.</summary>
    public static List<T> Models<T>(BaseList<T> list) where T : IScrollViewItemModel
    {
        var models = new List<T>();
        // Copies the entries into a new list, so a result taken earlier keeps its order and length
        // when the screen refills its own list; the models themselves are shared.
        for (var i = 0; i < list.Data!.Count; i++) models.Add(list.Data[i]);
        return models;
    }

    public void Dispose() => Rt.Dispose();
}
