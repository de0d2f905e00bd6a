/*
 * Builds a small lobby for the shop and reward tests: services and records first, then a scene
 * whose Build method creates the canvas, popup layer, header, toast and reward buttons. After that
 * a test opens screens with Show, runs frames with Tick, lets clock time go by with PassSeconds,
 * and calls Restart to see what was really saved. The public UI fields are filled while the scene
 * loads, so they are usable once the constructor has returned.
 */
using Brennix.UI.Common;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.data;
using Quarnfell.GameData;
using Quarnfell.UI;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>
/// The shipped catalogues, fresh records (three captains unlocked), a scripted advert service and store, the toast,
/// and a popup layer holding the shop and reward screens' templates, on a 1280 × 720 canvas. Texts are the language
/// keys (no table is read). The clock stands at 2026-01-01 12:00 local.
/// </summary>
public sealed class ShopFixture : IDisposable
{
    public readonly DataTestRuntime Rt = new();
    public readonly ScriptedAdvertService Ads = new();
    public readonly ScriptedPurchaseService Store = new();
    /// <summary>
    /// Can be assigned from outside, because a test that loads another lobby scene must point Show
    /// at that scene's popup layer.
    /// </summary>
    public PopupHUD Popups = null!;
    public HeaderPanel Header = null!;
    public FreeChestButtonGUI FreeChestButton = null!;
    public PiggyBankButtonGUI PiggyButton = null!;
    public ToastPopup Toast = null!;

    private readonly bool _languageTable;

    /// <summary><paramref name="languageTable"/>: the UI services of the first scene, with the authored table (in Vietnamese).</summary>
    public ShopFixture(bool languageTable = false)
    {
        _languageTable = languageTable;
        // The scripted services and all records are in place before the scene loads, so the
        // screens built there find them from their first frame.
        PlatformServices.Install<IAdvertService>(Rt.Runtime, Ads);
        PlatformServices.Install<IPurchaseService>(Rt.Runtime, Store);
        State.UseCatalogues(GameCatalogues.Load(ContentCatalogue.Current));
        // LastEnergyTime is the present moment, so no energy is owed for time before the test.
        State.UserEconomyData = new UserEconomyData { UserGold = 10000, UserGem = 1000, UserEnergy = 60, LastEnergyTime = RecordTime.ToDeviceText(RecordTime.Now) };
        State.UserShopData = new UserShopData();
        var roster = new CharacterUserData();
        // The captains start with no cards, which lets a test compare the card count after a
        // purchase directly with the size of the pack.
        foreach (var id in new[] { "Captain1", "Captain2", "Captain3" }) roster.CaptainUnlockList.Add(new CaptainUnlock(id, 1, 0));
        State.CharacterUserData = roster;
        State.FreeChestData = new FreeChestData();
        State.PiggyBankData = new PiggyBankData();
        Rt.Runtime.Scenes.Register("Lobby", _ => Build());
        // Build runs through the scene load, and the tick after it gives the new objects a first
        // frame before a test touches them.
        Rt.Runtime.Scenes.Load("Lobby");
        Tick();
    }

    private void Build()
    {
        var canvas = UIBuilder.Canvas("LobbyCanvas");
        new SceneObject("HUDManager").AddComponent<HUDManager>();
        // Either branch must set Toast, since ToastText reads it. The service templates bring
        // their own PopupManager; otherwise one is added to the canvas and given a toast built
        // here.
        if (_languageTable)
        {
            var services = PopupTemplates.BuildServices();
            Toast = (ToastPopup)services.GetComponent<PopupManager>()!.toastPopup!;
        }
        else
        {
            var manager = canvas.SceneObject.AddComponent<PopupManager>();
            Toast = PopupTemplates.BuildToast(canvas.Transform);
            manager.toastPopup = Toast;
        }
        var popups = UIBuilder.Fill("PopupHUD", canvas.Transform).SceneObject.AddComponent<PopupHUD>();
        popups.order = 1;
        popups.prefabFrames = [.. ShopScreens.Templates(), .. RewardScreens.Templates()];
        Popups = popups;
        var headers = UIBuilder.Fill("HeaderHUD", canvas.Transform).SceneObject.AddComponent<HeaderHUD>();
        headers.order = 2;
        Header = HeaderScreens.BuildHeader(headers.Transform);
        headers.onSceneFrames = [Header];
        headers.defaulFrame = Header;
        // The value is dropped; the getter is called for its effect of setting up the advert
        // manager before a screen needs it.
        _ = AdsManager.Instance;
        var side = UIBuilder.Element("SideButtons", canvas.Transform, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(20, -90), new System.Numerics.Vector2(120, 400));
        FreeChestButton = HubRewardButtons.DressFreeChest(UIBuilder.Element("FreeChest Btn", side.Transform, new System.Numerics.Vector2(0.5f, 1f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, 84)).Transform);
        PiggyButton = HubRewardButtons.DressPiggyBank(UIBuilder.Element("PiggyBank Btn", side.Transform, new System.Numerics.Vector2(0.5f, 0f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(84, 84)).Transform);
    }

    /// <summary>
    /// Read afresh on each access, as are the records below, so after Restart they return the
    /// reloaded objects and not the ones replaced.
    /// </summary>
    public GameDataState State => GameDataManager.State;

    public UserEconomyData Economy => State.UserEconomyData!;

    public UserShopData ShopRecord => State.UserShopData!;

    public ManualClock Clock => Rt.Clock;

    public void Tick(int frames = 1)
    {
        // Runs frames of 1/60 s without moving Clock, so countdowns based on the clock stand still
        // during Tick.
        for (var i = 0; i < frames; i++) Rt.Runtime.Tick(1f / 60f);
    }

    /// <summary>Game time and the clock move together, a second at a time.</summary>
    public void PassSeconds(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            // The clock moves first and the four quarter-second frames follow, so code running in
            // them already sees the new time. PassSeconds(2) gives two clock seconds and eight
            // frames.
            Clock.AdvanceSeconds(1);
            Rt.Runtime.Tick(0.25f);
            Rt.Runtime.Tick(0.25f);
            Rt.Runtime.Tick(0.25f);
            Rt.Runtime.Tick(0.25f);
        }
    }

    public T Show<T>() where T : Frame
    {
        var popup = Popups.Show<T>(null, true, false, false);
        Assert.NotNull(popup);
        // Gives the popup three frames, 0.05 s of game time, to settle before the caller reads it.
        Tick(3);
        return popup!;
    }

    /// <summary>The text of the last toast shown.</summary>
    public string ToastText => Toast.contentLabel!.Text;

    public bool Logged(string text, LogLevel level = LogLevel.Error) => Rt.LogSink.Contains(text, level);

    /// <summary>Reads every record back from the store, as a restart does.</summary>
    public void Restart()
    {
        // The records in memory are dropped first, so what comes back can only be what had been
        // saved. A change that was made but not saved shows up here as lost.
        State.UserShopData = null;
        State.UserEconomyData = null!;
        State.CharacterUserData = null;
        GameDataManager.LoadUserShopData(true);
        GameDataManager.LoadUserEconomyData(true);
        GameDataManager.LoadCharacterUser(true);
    }

    public void Dispose() => Rt.Dispose();
}
