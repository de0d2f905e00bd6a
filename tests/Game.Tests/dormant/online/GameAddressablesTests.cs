/*
 * Takes downloadable games through their whole life: load catalogues, ask the size, download
 * bundles, start the scene, release its handle, remove the files. The constructor serves two
 * bundles and a catalogue that lists them by SHA-256 and size, and records the catalogue's own
 * digest in _data; the failure tests break a link of that chain. LoadCatalogues, Size and Download
 * turn callbacks into return values by running the fixture until the callback has come. A game is
 * unknown until its catalogue has loaded, so that step comes first.
 */
using System.Security.Cryptography;
using System.Text;
using Quarnfell.Engine;
using Quillon.AddressableSystem;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class GameAddressablesTests : IDisposable
{
    private const string SceneName = "RacerTestScene";
    private const string Catalogue = "/cdn/Android/racer.json";

    private readonly DownloadFixture _f = new();
    /// <summary>
    /// The width of 6 is what the start test looks for to prove that the sprite came from this
    /// bundle.
    /// </summary>
    private readonly byte[] _main = new ContentBundleWriter().Add("hero", "sprite", MediaBytes.Png(6, 4)).ToBytes();
    /// <summary>
    /// Holds the two other kinds of asset, text and data, so a started game needs both bundles
    /// mounted.
    /// </summary>
    private readonly byte[] _extra = new ContentBundleWriter().Add("notes", "text", Encoding.UTF8.GetBytes("lap times"))
        .AddData("track", new TrackRecord { Laps = 3 }).ToBytes();

    public sealed class TrackRecord
    {
        public int Laps;
    }
    /// <summary>
    /// The manager reads this same object when it loads, so a test may still change it after the
    /// constructor has handed it over.
    /// </summary>
    private readonly GameAddressablesData _data = new();

    public GameAddressablesTests()
    {
        _f.Server.Serve("/cdn/Android/main.bundle", _main);
        _f.Server.Serve("/cdn/extra.bundle", _extra);
        // One bundle by an address relative to the catalogue, one by a full address.
        ServeCatalogue(Catalogue, CatalogueJson(SceneName,
            Bundle("main.bundle", _main), Bundle(DownloadFixture.Url("cdn/extra.bundle"), _extra)));
        // Only the file name; the load path goes in front, giving cdn/Android/racer.json.
        _data.catalogs["racer"] = "racer.json";
        M.runtimeLoadPath = DownloadFixture.Url("cdn/");
        GameAddressablesManager.SetAddressableData(_data);
        // A catalogue can only name a scene registered here; NoSuchScene below is the
        // counter-example.
        _f.Core.Runtime.Scenes.Register(SceneName, BuildRacerScene);
    }

    public void Dispose() => _f.Dispose();

    private static GameAddressablesManager M => GameAddressablesManager.Instance;

    private static ContentPackages Packages => ContentPackages.Current;

    /// <summary>
    /// What a size query must report as long as neither bundle is cached.
    /// </summary>
    private long GameBytes => _main.Length + _extra.Length;

    /// <summary>
    /// Lower-case hex, the form used in catalogues, in recorded digests and as the file name in the
    /// cache.
    /// </summary>
    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Digest and size come from the bytes passed in, not from what the server holds, so a test can
    /// serve other bytes and create a mismatch. The size is written without a space after the
    /// colon, which the "bad size" case relies on for its replacement.
    /// </summary>
    private static string Bundle(string url, byte[] bytes) =>
        "{\"url\":\"" + url + "\",\"sha256\":\"" + Sha(bytes) + "\",\"size\":" + bytes.Length + "}";

    private static string CatalogueJson(string scene, params string[] bundles) =>
        "{\"packages\":{\"racer\":{\"scene\":\"" + scene + "\",\"bundles\":[" + string.Join(",", bundles) + "]}}}";

    /// <summary>
    /// Records the digest together with the content, so even a broken catalogue passes the digest
    /// check and the test reaches the fault it is about.
    /// </summary>
    private void ServeCatalogue(string path, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        _f.Server.Serve(path, bytes);
        _data.catalogHashes["racer"] = Sha(bytes);
    }

    /// <summary>
    /// Runs while the scene is being built and loads "hero" at once, so the bundles must be mounted
    /// before this is called.
    /// </summary>
    private static void BuildRacerScene(Scene scene)
    {
        var car = new SceneObject("Car");
        car.AddComponent<SpriteRenderer>().Sprite = ContentPackages.Current.LoadAsset<Sprite>("hero");
    }

    private bool LoadCatalogues()
    {
        // Null means no answer yet, which a plain bool could not tell from a reported failure.
        bool? result = null;
        GameAddressablesManager.LoadAllCatalog(ok => result = ok);
        _f.Until(() => result is not null, "catalogues loaded");
        return result!.Value;
    }

    /// <summary>
    /// Answers in three parts: whether the game is known, whether a download is needed, and how
    /// many bytes. An unknown game gives false, false, 0, and a cached one true, false, 0.
    /// </summary>
    private (bool Ok, bool Need, long Size) Size(string key = "racer")
    {
        (bool, bool, long)? answer = null;
        GameAddressablesManager.GetGameSize(key, (ok, need, size) => answer = (ok, need, size));
        _f.Until(() => answer is not null, "size answered");
        return answer!.Value;
    }

    /// <summary>
    /// Also collects every progress value, so callers can check range and order, or that none came.
    /// </summary>
    private (bool Ok, List<float> Progress) Download(string key = "racer")
    {
        var progress = new List<float>();
        bool? result = null;
        GameAddressablesManager.DowloadGame(key, progress.Add, ok => result = ok);
        _f.Until(() => result is not null, "download ended");
        return (result!.Value, progress);
    }

    /// <summary>
    /// Cached files are named by the digest of their content, not by their address.
    /// </summary>
    private string CachedPath(byte[] bundle) => Path.Combine(_f.Folder, "packages", Sha(bundle));

    private bool RedLine(string message) => _f.Log.Contains("<color=red>" + message + "</color>");

    /// <summary>
    /// Base and platform are joined without a separator: "cdn/" gives cdn/Android, but "cdn" gives
    /// cdnAndroid. The slash therefore has to be part of the configured base.
    /// </summary>
    [Theory]
    [InlineData("cdn/", "cdn/Android", "/cdn/Android/racer.json")]
    [InlineData("cdn", "cdnAndroid", "/cdnAndroid/racer.json")]
    public void The_platform_runs_straight_into_the_base_address(string basePath, string loadPath, string fetched)
    {
        M.runtimeLoadPath = DownloadFixture.Url(basePath);
        // The second case fetches from another path, so a valid catalogue without games is served
        // there and its digest recorded.
        if (fetched != Catalogue) ServeCatalogue(fetched, "{\"packages\":{}}");

        Assert.Equal(DownloadFixture.Url(loadPath), GameAddressablesManager.RunTimeLoadPath);
        Assert.True(LoadCatalogues());
        Assert.Equal(1, _f.Server.Count(fetched));
    }

    [Fact]
    public void An_empty_catalogue_map_calls_back_true_inside_the_call()
    {
        GameAddressablesManager.SetAddressableData(new GameAddressablesData());
        bool? result = null;
        // Nothing runs the runtime after this, so the result is set only if the callback comes
        // before the call returns.
        GameAddressablesManager.LoadAllCatalog(ok => result = ok);

        Assert.True(result);
        Assert.True(_f.Log.Contains("Finish download all catalogs"));
        Assert.Empty(GameAddressablesManager.GetAllGames());
    }

    /// <summary>
    /// Each case pairs a fault with a part of the error line it must log, so a load that fails for
    /// another reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("digest", "is not the recorded one")]
    [InlineData("no digest", "no SHA-256 is recorded")]
    [InlineData("plain http", "only https")]
    [InlineData("missing", "HTTP 404")]
    [InlineData("not json", "refused: Malformed JSON")]
    [InlineData("foreign bundle", "game 'racer': bundle 0: 'http://example.com/main.bundle' refused")]
    [InlineData("bad size", "\"size\" is not a whole number")]
    [InlineData("too long", "Download too large")]
    public void A_refused_catalogue_fails_the_load_and_leaves_its_game_unknown(string fault, string reason)
    {
        switch (fault)
        {
            // A well-formed digest of 64 hex characters that simply does not match.
            case "digest": _data.catalogHashes["racer"] = new string('a', 64); break;
            case "no digest": _data.catalogHashes.Clear(); break;
            case "plain http": M.runtimeLoadPath = "http://example.com/cdn/"; break;
            case "missing": _data.catalogs["racer"] = "gone.json"; break;
            // Cut off after the first key; its digest is correct, so the parser is what refuses
            // it.
            case "not json": ServeCatalogue(Catalogue, "{\"packages\":"); break;
            case "foreign bundle": ServeCatalogue(Catalogue, CatalogueJson(SceneName, Bundle("http://example.com/main.bundle", _main))); break;
            // Two bytes over the limit, and otherwise valid JSON after the blanks.
            case "too long": ServeCatalogue(Catalogue, new string(' ', (int)ContentPackages.MaxCatalogueBytes) + "{}"); break;
            // Swaps the real size for -1 in the finished entry; a negative number does not pass as
            // a whole number.
            case "bad size": ServeCatalogue(Catalogue, CatalogueJson(SceneName, Bundle("main.bundle", _main).Replace("\"size\":" + _main.Length, "\"size\":-1"))); break;
        }

        Assert.False(LoadCatalogues());
        Assert.True(_f.Log.Contains("Fail download catalogs"));
        Assert.False(_f.Log.Contains("Finish download all catalogs"));
        Assert.True(_f.Log.Contains(reason, LogLevel.Error), "no line with: " + reason);
        // A refused catalogue must not leave its game half known.
        Assert.Equal((false, false, 0L), Size());
        if (fault == "plain http") Assert.Equal(0, _f.Server.Count(Catalogue));
    }

    [Fact]
    public void A_game_downloads_with_progress_to_one_and_then_needs_nothing()
    {
        // What a download cut short by a crash left behind goes before the first download.
        var left = Path.Combine(_f.Folder, "packages", Sha(_main) + ".0123" + ".download");
        Directory.CreateDirectory(Path.GetDirectoryName(left)!);
        // Named like a temporary file of the main bundle; the count of two files further down
        // shows that it was cleared away.
        File.WriteAllBytes(left, [1, 2, 3]);
        Assert.True(LoadCatalogues());
        Assert.True(_f.Log.Contains("Finish download all catalogs"));
        Assert.Equal((true, true, GameBytes), Size());

        var (ok, progress) = Download();

        Assert.True(ok);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Equal to its sorted copy means that progress never steps back, even when moving from one
        // bundle to the next.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(_main, File.ReadAllBytes(CachedPath(_main)));
        Assert.Equal(_extra, File.ReadAllBytes(CachedPath(_extra)));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_f.Folder, "packages")).Length);
        // Size counts what is still to be fetched, so it drops to 0 once both bundles are cached.
        Assert.Equal((true, false, 0L), Size());

        // Already on the device: true at the first check, no progress, no request.
        var again = Download();
        Assert.True(again.Ok);
        Assert.Empty(again.Progress);
        // Still one request after the second download, so that one was answered from the cache.
        Assert.Equal(1, _f.Server.Count("/cdn/Android/main.bundle"));
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("longer than the catalogue says")]
    [InlineData("missing")]
    [InlineData("unknown game")]
    public void A_failed_download_keeps_nothing(string fault)
    {
        var key = fault == "unknown game" ? "puzzle" : "racer";
        // Flips one bit and keeps the length, so only the digest can reveal the change.
        if (fault == "tampered") _f.Server.Serve("/cdn/extra.bundle", [.. _extra[..^1], (byte)(_extra[^1] ^ 1)]);
        // One byte more than the catalogue states; this must end as too large rather than as a
        // digest mismatch.
        if (fault.StartsWith("longer")) _f.Server.Serve("/cdn/extra.bundle", [.. _extra, 0]);
        if (fault == "missing") _f.Server.Serve("/cdn/extra.bundle", [], 404);
        // The faults concern the bundles or the key, so the catalogue itself still loads.
        Assert.True(LoadCatalogues());

        Assert.False(Download(key).Ok);

        var folder = Path.Combine(_f.Folder, "packages");
        // For an unknown game the folder may never have been created, which counts as nothing
        // kept.
        var kept = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).ToArray() : [];
        // The bundle that matched stays cached; nothing else, not even a temporary file.
        Assert.Equal(fault == "unknown game" ? [] : new[] { Sha(_main) }, kept);
        if (fault == "tampered") Assert.True(_f.Log.Contains("is not the catalogue's " + Sha(_extra), LogLevel.Error));
        if (fault.StartsWith("longer")) Assert.True(_f.Log.Contains(Quarnfell.Engine.Web.HttpExchange.TooLargeError, LogLevel.Error));
        if (fault == "unknown game") Assert.True(_f.Log.Contains("no loaded catalogue describes game 'puzzle'", LogLevel.Error));
    }

    [Fact]
    public void Starting_a_game_builds_its_scene_with_the_bundles_assets_until_the_handle_is_released()
    {
        Assert.True(LoadCatalogues());
        Assert.True(Download().Ok);
        // Belongs to the scene that is active before the start; its disappearance shows that the
        // old scene was replaced.
        var launcher = new SceneObject("Launcher");
        var progress = new List<float>();
        SceneHandle? handle = null;
        bool? ok = null;

        GameAddressablesManager.StartGame("racer", progress.Add, (success, h) => { ok = success; handle = h; });
        _f.Until(() => ok is not null, "started");

        Assert.True(ok);
        Assert.False(handle!.IsReleased);
        Assert.Equal(SceneName, _f.Core.Runtime.Scenes.Active.Name);
        Assert.Same(_f.Core.Runtime.Scenes.Active, handle.Scene);
        Assert.False(launcher.Exists());
        var car = Objects.FindFirst<SpriteRenderer>()!;
        Assert.Equal("Car", car.SceneObject.Name);
        // The width given to the PNG in _main, so the sprite was really read from the bundle.
        Assert.Equal(6, car.Sprite!.Texture.Width);
        Assert.NotNull(Packages.LoadAsset<TextAsset>("notes"));
        Assert.Equal(3, Packages.LoadAsset<TrackRecord>("track")!.Laps);
        // Values must be in range and in order, but unlike a download a start is not required to
        // end on exactly 1.
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(progress.OrderBy(p => p), progress);

        GameAddressablesManager.ReleaseSceneHandle(handle);
        Assert.True(handle.IsReleased);
        // Releasing the handle unmounts the bundles, so new loads give null, while the sprite
        // already in the scene keeps its texture.
        Assert.Null(Packages.LoadAsset<Sprite>("hero"));
        Assert.Equal(0, Packages.MountedCount);
        Assert.Equal(6, car.Sprite.Texture.Width);

        // A second release must log a line and not throw.
        GameAddressablesManager.ReleaseSceneHandle(handle);
        Assert.True(RedLine("Error while releaseing the scene handlethe handle was already released"));
    }

    [Fact]
    public void A_manager_placed_in_the_launcher_scene_outlives_the_scene_it_replaces()
    {
        Assert.True(LoadCatalogues());
        Assert.True(Download().Ok);
        var placed = new SceneObject("Games").AddComponent<GameAddressablesManager>();
        // The placed component is expected as Instance only after a tick.
        _f.Core.Tick();
        Assert.Same(placed, GameAddressablesManager.Instance);
        bool? ok = null;

        GameAddressablesManager.StartGame("racer", _ => { }, (success, _) => ok = success);
        _f.Until(() => ok is not null, "started");

        Assert.True(ok);
        // Objects of the replaced scene go away, as Launcher does in the test above, but the
        // manager must survive to finish the start and call back.
        Assert.True(placed.Exists());
        Assert.Equal(SceneName, _f.Core.Runtime.Scenes.Active.Name);
    }

    [Theory]
    [InlineData("not downloaded", "game 'racer' is not downloaded")]
    [InlineData("damaged cache", "was damaged and is deleted")]
    [InlineData("scene not built", "scene 'NoSuchScene' is not built into the game")]
    [InlineData("unreadable bundle", "/cdn/Android/junk.bundle is no readable bundle")]
    [InlineData("unknown game", "no loaded catalogue describes game 'puzzle'")]
    public void A_failed_start_passes_its_handle_then_releases_it(string fault, string reason)
    {
        // Its catalogue entry carries the correct digest and size, so it downloads without
        // complaint and fails only when opened as a bundle.
        var junk = "not a zip"u8.ToArray();
        _f.Server.Serve("/cdn/Android/junk.bundle", junk);
        if (fault == "scene not built") ServeCatalogue(Catalogue, CatalogueJson("NoSuchScene", Bundle("main.bundle", _main)));
        // The first bundle mounts, the second does not open: the first is unmounted again.
        if (fault == "unreadable bundle") ServeCatalogue(Catalogue, CatalogueJson(SceneName, Bundle("main.bundle", _main), Bundle("junk.bundle", junk)));
        Assert.True(LoadCatalogues());
        // These three faults show only once the files are on the device; the other two must fail
        // without a download.
        if (fault is "damaged cache" or "scene not built" or "unreadable bundle") Assert.True(Download().Ok);
        // Overwritten after the download, so the start has to check the cached file again and not
        // rely on the earlier check.
        if (fault == "damaged cache") File.WriteAllBytes(CachedPath(_extra), [1, 2, 3]);
        var launcher = new SceneObject("Launcher");
        // A list instead of a single variable, so a second callback would be noticed. ReleasedThen
        // holds the state during the callback, since the handle is released only after it returns.
        var calls = new List<(bool Ok, bool ReleasedThen, SceneHandle Handle)>();

        GameAddressablesManager.StartGame(fault == "unknown game" ? "puzzle" : "racer", _ => { }, (success, h) => calls.Add((success, h.IsReleased, h)));
        _f.Until(() => calls.Count == 1, "called back");
        // Runs on after the callback, so that the release and any repeated callback have happened
        // before the checks.
        _f.Core.Run(3);

        var (ok, releasedThen, handle) = Assert.Single(calls);
        Assert.False(ok);
        Assert.False(releasedThen);
        Assert.True(handle.IsReleased);
        Assert.True(_f.Log.Contains(reason, LogLevel.Error), "no line with: " + reason);
        Assert.True(launcher.Exists());
        // Holds for the unreadable bundle too, where the first bundle was already mounted when the
        // second failed.
        Assert.Equal(0, Packages.MountedCount);
        if (fault == "damaged cache") Assert.False(File.Exists(CachedPath(_extra)));
    }

    [Fact]
    public void Removing_a_game_reports_after_its_files_are_gone()
    {
        Assert.True(LoadCatalogues());
        Assert.True(Download().Ok);
        bool? result = null;
        // Set inside the callback; looking at the files only afterwards would also pass if they
        // were deleted after the report.
        var goneWhenReported = false;

        GameAddressablesManager.RemoveGameAsset("racer", ok =>
        {
            result = ok;
            goneWhenReported = !File.Exists(CachedPath(_main)) && !File.Exists(CachedPath(_extra));
        });
        _f.Until(() => result is not null, "removed");

        Assert.True(result);
        Assert.True(goneWhenReported);
        // With the cache empty, the game needs its full size again but is still known.
        Assert.Equal((true, true, GameBytes), Size());

        bool? unknown = null;
        // An unknown game still gets its callback, with false, so a waiting caller is not left
        // hanging.
        GameAddressablesManager.RemoveGameAsset("puzzle", ok => unknown = ok);
        _f.Until(() => unknown is not null, "refused");
        Assert.False(unknown);
        Assert.True(RedLine("no loaded catalogue describes game 'puzzle'"));
    }
}
