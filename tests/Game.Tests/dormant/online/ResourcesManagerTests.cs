using System.Security.Cryptography;
using System.Text;
using Brennix.Utilities;
using Quarnfell.Engine;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class ResourcesManagerTests : IDisposable
{
    private readonly DownloadFixture _f = new();
    private readonly byte[] _bundle = new ContentBundleWriter()
        .Add("hero", "sprite", MediaBytes.Png(6, 4))
        .Add("notes", "text", Encoding.UTF8.GetBytes("hello"))
        .ToBytes();

    public ResourcesManagerTests()
    {
        ResourcesManager.ResetProcessState();
        _f.Server.Serve("/pack.bundle", _bundle);
        ResourcesManager.url = DownloadFixture.Url("pack.bundle");
        ResourcesManager.cacheKey = "pack";
        ResourcesManager.sha256 = Convert.ToHexString(SHA256.HashData(_bundle)).ToLowerInvariant();
    }

    public void Dispose()
    {
        ResourcesManager.ResetProcessState();
        _f.Dispose();
    }

    private static ResourcesManager M => ResourcesManager.Instance;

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
        _f.Until(() => File.Exists(ResourcesManager.CachePath), "kept");
        Assert.Equal(_bundle, File.ReadAllBytes(ResourcesManager.CachePath));
        Assert.DoesNotContain("pack", Path.GetFileName(ResourcesManager.CachePath));
    }

    [Fact]
    public void A_second_request_unloads_the_first_bundle_and_keeps_its_assets()
    {
        Sprite? first = null;
        TextAsset? missing = new("sentinel", []);
        var calls = 0;
        M.GetAsset<Sprite>("hero", s => { first = s; calls++; }, null);
        _f.Until(() => calls == 1, "first");
        M.GetAsset<TextAsset>("nothing-by-this-name", t => { missing = t; calls++; }, null);
        _f.Until(() => calls == 2, "second");

        Assert.Equal(2, _f.Server.Count("/pack.bundle"));
        Assert.Null(missing);
        Assert.Equal(6, first!.Texture.Width);
        Assert.NotNull(first.Texture.Pixels);
    }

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
        if (fault == "junk") ResourcesManager.sha256 = Convert.ToHexString(SHA256.HashData(junk));
        string? failure = null;
        var delivered = false;
        if (fault == "type") M.GetAsset<Texture>("hero", _ => delivered = true, null, f => failure = f);
        else M.GetAsset<Sprite>("hero", _ => delivered = true, null, f => failure = f);
        _f.Until(() => failure is not null, "failed");

        Assert.Contains(reason, failure);
        Assert.False(delivered);
        Assert.True(_f.Log.Contains(reason, LogLevel.Error));
        if (fault == "plain") Assert.Equal(0, _f.Server.Count("/pack.bundle"));
        if (fault is "digest" or "junk") Assert.False(File.Exists(ResourcesManager.CachePath));
    }
}
