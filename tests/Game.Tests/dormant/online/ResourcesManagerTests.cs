/*
 * Checks how `ResourcesManager` fetches a content bundle, verifies its digest, opens it, hands out
 * one asset and keeps a copy on disk, and how `ContentBundle` and `ContentTemplates` behave
 * beneath it. The address, cache key, digest and version are static settings read by a request, so
 * the constructor resets them and points them at a small served bundle, and a test changes them
 * before it asks for an asset. An answer comes through either the delivery or the failure callback
 * while `_f.Until` waits. `ServeEveryKind` swaps in a richer bundle and `Fetch` turns the
 * callbacks into a returned tuple.
 */
using System.Security.Cryptography;
using System.Text;
using Brennix.Utilities;
using Quarnfell.Engine;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class ResourcesManagerTests : IDisposable
{
    private readonly DownloadFixture _f = new();
    /// <summary>
    /// Serves both as the body sent and as the reference for the file kept on disk, so the copy can
    /// be compared byte for byte.
    /// </summary>
    private readonly byte[] _bundle = new ContentBundleWriter()
        .Add("hero", "sprite", MediaBytes.Png(6, 4))
        .Add("notes", "text", Encoding.UTF8.GetBytes("hello"))
        .ToBytes();

    public ResourcesManagerTests()
    {
        // The settings are static and outlive a test, so they are cleared before this test's own
        // values go in.
        ResourcesManager.ResetProcessState();
        _f.Server.Serve("/pack.bundle", _bundle);
        ResourcesManager.url = DownloadFixture.Url("pack.bundle");
        ResourcesManager.cacheKey = "pack";
        // Lower case here, while other tests set the digest in upper case; both must be accepted.
        ResourcesManager.sha256 = Convert.ToHexString(SHA256.HashData(_bundle)).ToLowerInvariant();
    }

    public void Dispose()
    {
        ResourcesManager.ResetProcessState();
        _f.Dispose();
    }

    private static ResourcesManager M => ResourcesManager.Instance;

    /// <summary>
    /// The raw value is divided by 0.9 and held between 0 and 1: 0.45 gives 0.5, 0.95 would give
    /// about 1.06 and is cut to 1, and a negative value becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 1f)]
    public void Progress_scales_so_that_nine_tenths_reads_as_done(float raw, float shown) =>
        Assert.Equal(shown, ResourcesManager.Progress(raw), 5);

    [Fact]
    public void An_asset_is_handed_out_with_progress_ending_at_one_and_the_bundle_is_kept_on_disk()
    {
        var downloads = new List<float>();
        var loads = new List<float>();
        Sprite? sprite = null;
        var done = false;
        M.GetAssetAsync<Sprite>("hero", s => { sprite = s; done = true; }, downloads.Add, loads.Add);
        _f.Until(() => done, "delivered");

        Assert.Equal(6, sprite!.Texture.Width);
        Assert.NotEmpty(downloads);
        Assert.All(downloads.Concat(loads), p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, downloads[^1]);
        Assert.Equal(1f, loads[^1]);
        // The copy may reach the disk after the asset is delivered, so it is awaited on its own.
        _f.Until(() => File.Exists(ResourcesManager.CachePath), "kept");
        Assert.Equal(_bundle, File.ReadAllBytes(ResourcesManager.CachePath));
        // The cache key must not be readable in the file name.
        Assert.DoesNotContain("pack", Path.GetFileName(ResourcesManager.CachePath));
    }

    [Fact]
    public void A_second_request_unloads_the_first_bundle_and_keeps_its_assets()
    {
        Sprite? first = null;
        // Starts as a real asset, so a null afterwards proves that the callback delivered it. A
        // name the bundle lacks is thus a delivery of null and not a failure.
        TextAsset? missing = new("sentinel", []);
        var calls = 0;
        M.GetAsset<Sprite>("hero", s => { first = s; calls++; }, null);
        _f.Until(() => calls == 1, "first");
        M.GetAsset<TextAsset>("nothing-by-this-name", t => { missing = t; calls++; }, null);
        _f.Until(() => calls == 2, "second");

        Assert.Equal(2, _f.Server.Count("/pack.bundle"));
        Assert.Null(missing);
        Assert.Equal(6, first!.Texture.Width);
        // Opening the second bundle unloads the first, but a sprite already handed out must keep
        // its pixels.
        Assert.NotNull(first.Texture.Pixels);
    }

    /// <summary>
    /// Each row breaks one step: the digest, the scheme, the request, the type of the asset, or the
    /// opening of the bundle. Plain http is accepted for the loopback address and refused for
    /// another host.
    /// </summary>
    [Theory]
    [InlineData("digest", "http://127.0.0.1:9/pack.bundle", "not the expected one")]
    [InlineData("plain", "http://example.com/pack.bundle", "only https")]
    [InlineData("missing", "http://127.0.0.1:9/gone.bundle", "HTTP 404")]
    [InlineData("type", "http://127.0.0.1:9/pack.bundle", "not a Texture")]
    [InlineData("junk", "http://127.0.0.1:9/junk.bundle", "Download success but fail to load bundle")]
    public void Refused_or_failed_bundles_reach_the_failure_callback(string fault, string address, string reason)
    {
        var junk = "not a zip"u8.ToArray();
        _f.Server.Serve("/junk.bundle", junk);
        ResourcesManager.url = address;
        if (fault == "digest") ResourcesManager.sha256 = new string('0', 64);
        // The junk gets its own correct digest, so it passes that check and fails only when it is
        // opened as a bundle.
        if (fault == "junk") ResourcesManager.sha256 = Convert.ToHexString(SHA256.HashData(junk));
        string? failure = null;
        var delivered = false;
        // The type asked for is a generic argument and cannot come from the row's data, hence the
        // branch: "hero" is a sprite, and asking for a texture must fail.
        if (fault == "type") M.GetAsset<Texture>("hero", _ => delivered = true, null, f => failure = f);
        else M.GetAsset<Sprite>("hero", _ => delivered = true, null, f => failure = f);
        _f.Until(() => failure is not null, "failed");

        Assert.Contains(reason, failure);
        Assert.False(delivered);
        Assert.True(_f.Log.Contains(reason, LogLevel.Error));
        if (fault == "plain") Assert.Equal(0, _f.Server.Count("/pack.bundle"));
        // Bytes that failed the digest or could not be opened must not stay behind, or a later
        // request could pick them up as the kept copy.
        if (fault is "digest" or "junk") Assert.False(File.Exists(ResourcesManager.CachePath));
    }

    public sealed class Loot
    {
        public string Name = string.Empty;
        public int Gold;
    }

    /// <summary>
    /// Has no parameterless constructor, so it is made by a registered builder and not read as
    /// data. Its emblem comes out of the same bundle as its text.
    /// </summary>
    public sealed class Banner(string title, Sprite? emblem)
    {
        public string Title { get; } = title;
        public Sprite? Emblem { get; } = emblem;
    }

    /// <summary>Serves a bundle of every kind under its own address and digest.</summary>
    private void ServeEveryKind()
    {
        ContentTemplates.Register("test.banner", input => new Banner(input.Text, input.Bundle.LoadAsset<Sprite>("emblem")));
        // The first six entries are good ones. "stranger" names an unregistered builder,
        // "impostor" declares a foreign data type, "typed" declares `Loot` but carries another
        // type inside its JSON, and "odd" has an unknown kind.
        var bytes = new ContentBundleWriter()
            .AddTexture("tex", MediaBytes.Png(3, 2))
            .AddSprite("emblem", MediaBytes.Png(4, 4))
            .AddText("notes", "hello")
            .AddData("loot", new Loot { Name = "chest", Gold = 40 })
            .AddAudio("horn", MediaBytes.Wav(0.25f))
            .AddTemplate("banner", "test.banner", Encoding.UTF8.GetBytes("Northern Watch"))
            .AddTemplate("stranger", "test.not-registered", [])
            .AddData("impostor", "System.IO.FileInfo", "{\"Name\":\"x\"}")
            .AddData("typed", typeof(Loot).FullName!, "{\"$type\":\"System.IO.FileInfo, System.IO.FileSystem\",\"Name\":\"coin\",\"Gold\":2}")
            .Add("odd", "script", "print(1)"u8.ToArray())
            .ToBytes();
        _f.Server.Serve("/all.bundle", bytes);
        ResourcesManager.url = DownloadFixture.Url("all.bundle");
        // Address and digest have to change together; the digest set by the constructor belongs to
        // the smaller bundle and would refuse this one.
        ResourcesManager.sha256 = Convert.ToHexString(SHA256.HashData(bytes));
    }

    /// <summary>
    /// Asks for one asset in either style and waits for whichever callback comes. Both set `done`,
    /// so a refusal ends the wait too. `Loads` stays empty in the at-once style, which takes no
    /// load progress callback.
    /// </summary>
    private (T? Asset, string? Failure, List<float> Loads) Fetch<T>(string name, bool overFrames) where T : class
    {
        T? asset = null;
        string? failure = null;
        var done = false;
        var loads = new List<float>();
        if (overFrames) M.GetAssetAsync<T>(name, a => { asset = a; done = true; }, null, loads.Add, f => { failure = f; done = true; });
        else M.GetAsset<T>(name, a => { asset = a; done = true; }, null, f => { failure = f; done = true; });
        _f.Until(() => done, "answered");
        return (asset, failure, loads);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_kind_of_asset_is_made_at_once_or_over_frames(bool overFrames)
    {
        ServeEveryKind();
        try
        {
            Assert.Equal(3, Fetch<Texture>("tex", overFrames).Asset!.Width);
            Assert.Equal("hello", Fetch<TextAsset>("notes", overFrames).Asset!.Text);
            var loot = Fetch<Loot>("loot", overFrames).Asset!;
            Assert.Equal(("chest", 40), (loot.Name, loot.Gold));
            var horn = Fetch<AudioClip>("horn", overFrames).Asset!;
            Assert.Equal(0.25f, horn.Length, 3);
            Assert.True(Platform.Audio.Play(horn).IsPlaying);
            var (banner, _, loads) = Fetch<Banner>("banner", overFrames);
            Assert.Equal("Northern Watch", banner!.Title);
            // The 4 by 4 emblem shows that a builder can load from the bundle while its own asset
            // is still being made.
            Assert.Equal(4, banner.Emblem!.Texture.Width);
            // "$type" is no instruction: the data is read as the type asked for.
            var typed = Fetch<Loot>("typed", overFrames).Asset!;
            Assert.Equal(("coin", 2), (typed.Name, typed.Gold));
            // Only the style that runs over frames reports loading, and indexing the empty list of
            // the other would throw.
            if (overFrames)
            {
                Assert.All(loads, p => Assert.InRange(p, 0f, 1f));
                Assert.Equal(1f, loads[^1]);
            }
        }
        finally { ContentTemplates.Unregister("test.banner"); }
    }

    [Theory]
    [InlineData("impostor", "Loot", false, "holds data of type 'System.IO.FileInfo'")]
    [InlineData("loot", "TextAsset", true, "not a TextAsset")]
    [InlineData("stranger", "object", false, "names no registered template builder ('test.not-registered')")]
    [InlineData("odd", "object", true, "unknown kind 'script'")]
    [InlineData("banner", "Banner", false, "template builder 'test.banner' failed")]
    public void Assets_the_bundle_cannot_vouch_for_are_refused_with_a_reason(string name, string asType, bool overFrames, string reason)
    {
        ServeEveryKind();
        // Registered after `ServeEveryKind`, so this throwing builder takes the place of the
        // working one under the same name. The exception must come out as a failure reason, not
        // escape the request.
        ContentTemplates.Register("test.banner", _ => throw new InvalidDataException("no title"));
        try
        {
            (object? Asset, string? Failure) got = asType switch
            {
                "Loot" => Untyped(Fetch<Loot>(name, overFrames)),
                "TextAsset" => Untyped(Fetch<TextAsset>(name, overFrames)),
                "Banner" => Untyped(Fetch<Banner>(name, overFrames)),
                _ => Untyped(Fetch<object>(name, overFrames)),
            };
            Assert.Null(got.Asset);
            Assert.Contains(reason, got.Failure);
            Assert.True(_f.Log.Contains(reason, LogLevel.Error));
        }
        finally { ContentTemplates.Unregister("test.banner"); }
    }

    /// <summary>
    /// Widens the asset to `object` and drops the progress list, so that every arm of the switch
    /// above yields the same tuple type.
    /// </summary>
    private static (object?, string?) Untyped<T>((T? Asset, string? Failure, List<float> _) r) where T : class => (r.Asset, r.Failure);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_keeps_or_frees_the_assets_taken_from_the_bundle(bool keep)
    {
        var bundle = ContentBundle.Open(_bundle, out var error)!;
        Assert.Null(error);
        var hero = bundle.LoadAsset<Sprite>("hero")!;
        // Asking twice must give the same object, so one texture stands behind both results.
        Assert.Same(hero, bundle.LoadAsset<Sprite>("hero"));
        bundle.Unload(keepLoadedAssets: keep);

        Assert.True(bundle.IsUnloaded);
        // The unloaded bundle answers null in both cases, even for an asset it gave out before;
        // `keep` decides only whether that asset's texture lives on.
        Assert.Null(bundle.LoadAsset<Sprite>("hero"));
        Assert.Equal(!keep, Textures.IsUnloaded(hero.Texture));
    }

    [Fact]
    public void A_bundle_that_unpacks_past_the_limit_is_no_bundle()
    {
        // One byte past the limit, and the size that counts is the unpacked one, however small the
        // packed file is.
        var huge = new ContentBundleWriter().Add("zeros", "text", new byte[ContentBundle.MaxUnpackedBytes + 1]).ToBytes();
        Assert.Null(ContentBundle.Open(huge, out var error));
        Assert.Contains("unpack to more than", error);
    }

    private const string V1 = "0123456789abcdef0123456789abcdef";
    private const string V2 = "fedcba9876543210fedcba9876543210";

    [Theory]
    [InlineData(V1, V1, false, 1)] // the kept copy, no request
    [InlineData(V1, V2, false, 2)] // another version
    [InlineData(V1, V1, true, 2)] // a copy that fails its digest
    [InlineData(ResourcesManager.ZeroVersion, ResourcesManager.ZeroVersion, false, 2)] // all zero: always the network
    public void The_kept_copy_serves_its_own_version_and_digest_and_anything_else_downloads(string stored, string asked, bool tamper, int requests)
    {
        ResourcesManager.versionHash = stored;
        var calls = 0;
        M.GetAsset<Sprite>("hero", _ => calls++, null);
        // Waits for the version file as well as the delivery; a second request sent before it
        // exists could miss the kept copy and spoil the count.
        _f.Until(() => calls == 1 && File.Exists(ResourcesManager.CachePath + ".version"), "kept");
        // The version file still matches after this, so only the digest can reveal the changed
        // copy.
        if (tamper) File.WriteAllBytes(ResourcesManager.CachePath, "tampered"u8.ToArray());

        ResourcesManager.versionHash = asked;
        Sprite? second = null;
        M.GetAsset<Sprite>("hero", s => { second = s; calls++; }, null);
        _f.Until(() => calls == 2, "second");

        Assert.Equal(6, second!.Texture.Width);
        Assert.Equal(requests, _f.Server.Count("/pack.bundle"));
        // After a download the bundle and its version must both be replaced, so the next request
        // with that version can use them.
        _f.Until(() => File.ReadAllBytes(ResourcesManager.CachePath).SequenceEqual(_bundle) && File.ReadAllText(ResourcesManager.CachePath + ".version") == asked, "replaced");
    }

    [Fact]
    public void Download_progress_follows_the_bytes_received_and_ends_at_one()
    {
        // Starts with no permits, so the server holds back the rest of the body until `Release`
        // and the progress in between can be read.
        using var gate = new SemaphoreSlim(0);
        _f.Server.ServeGated("/slow.bundle", _bundle, gate);
        ResourcesManager.url = DownloadFixture.Url("slow.bundle");
        var reports = new List<float>();
        var done = false;
        M.GetAsset<Sprite>("hero", _ => done = true, reports.Add);
        _f.Until(() => reports.Count > 0 && reports[^1] > 0f, "half the body in");
        // Half of the bytes scaled by nine tenths gives 0.5 / 0.9, about 0.556.
        Assert.InRange(reports[^1], 0.5f, 0.6f); // half of it, over nine tenths
        gate.Release();
        _f.Until(() => done, "delivered");

        Assert.Equal(1f, reports[^1]);
        // Later reports may repeat a value but not fall below it. The loop starts at 1 because
        // each report is compared with the one before.
        for (var i = 1; i < reports.Count; i++) Assert.True(reports[i] >= reports[i - 1], "progress went back");
    }

    [Fact]
    public void A_bundle_past_the_size_limit_stops_downloading_and_fails()
    {
        var endless = _f.Server.ServeEndless("/huge.bundle");
        ResourcesManager.url = DownloadFixture.Url("huge.bundle");
        ResourcesManager.maxDownloadBytes = 1024 * 1024;
        string? failure = null;
        M.GetAsset<Sprite>("hero", _ => Assert.Fail("delivered"), null, f => failure = f);
        _f.Until(() => failure is not null, "failed");

        Assert.Equal("Download too large", failure);
        // The stream has no end, so the lower bound shows that reading went up to the cap and the
        // upper one that it stopped soon after.
        Assert.InRange(endless.Served, 1024 * 1024, 2 * 1024 * 1024);
    }
}
