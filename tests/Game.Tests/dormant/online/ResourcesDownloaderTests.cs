/*
 * Exercises the image, text and audio paths of `ResourcesDownloader` against the server that
 * `DownloadFixture` supplies, so a test can count requests and choose answers. The usual path is
 * to serve a body, start a load, then wait in `_f.Until` for the callback before checking the
 * cache, the disk, the log and the queue. Where a check follows the load with no wait, the
 * callback itself must have run inside the call. The downloader is reached through its `Instance`
 * and static fields, so limits and cache totals are shared process state, and the fixture has to
 * be built before a test touches them.
 */
using System.Text;
using System.Text.RegularExpressions;
using Brennix.Utilities;
using Quarnfell.Engine;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class ResourcesDownloaderTests : IDisposable
{
    private const ulong MiB = 1024 * 1024;
    private readonly DownloadFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static ResourcesDownloader D => ResourcesDownloader.Instance;

    /// <summary>
    /// Makes a texture of a chosen cache size at four bytes per pixel: 8 MiB becomes 2,097,152
    /// pixels in one row. A size that is no multiple of 4 would round down and upset the exact
    /// totals checked below.
    /// </summary>
    private static Texture OfSize(string key, ulong bytes) => new(key, (int)(bytes / 4), 1);

    [Fact]
    public void Concurrent_loads_share_one_request_and_a_cached_image_calls_back_inside_the_call()
    {
        _f.Server.Serve("/a.png", MediaBytes.Png(8, 4));
        var url = DownloadFixture.Url("a.png");
        var order = new List<(string Who, RemoteData<Sprite>? Entry)>();
        ResourcesDownloader.LoadImage(url, e => order.Add(("first", e)));
        // No wait stands between the two loads, so this one meets the first still pending and has
        // to join it instead of sending its own request.
        ResourcesDownloader.LoadImage(url, e => order.Add(("second", e)));
        _f.Until(() => order.Count == 2, "both called back");

        Assert.Equal(1, _f.Server.Count("/a.png"));
        Assert.Equal(["first", "second"], order.Select(o => o.Who));
        Assert.Same(order[0].Entry, order[1].Entry);
        var entry = order[0].Entry!;
        Assert.Equal(url, entry.url);
        // The size counts unpacked pixels, not the PNG's length: 8 by 4 pixels at 4 bytes each is
        // 128.
        Assert.Equal(8UL * 4 * 4, entry.textureSize);
        Assert.Equal(new Rect(0, 0, 8, 4), entry.data!.Region);
        Assert.Equal(System.Numerics.Vector2.Zero, entry.data.Pivot);
        Assert.True(_f.Log.Contains("Start Download Image: " + url));

        RemoteData<Sprite>? hit = null;
        ResourcesDownloader.LoadImage(url, e => hit = e);
        // Nothing waits between the load and this check, so a cached entry must be handed over
        // before `LoadImage` returns.
        Assert.Same(entry, hit);
        Assert.Empty(D.downloadQueue);
    }

    [Theory]
    [InlineData(4UL, true)] // the insertion brings the total to exactly the budget
    [InlineData(5UL, false)] // one byte short of it
    public void Eviction_starts_when_the_budget_is_reached(ulong missing, bool evicts)
    {
        D.SaveCacheData("old", OfSize("old", 8 * MiB));
        // Sets the running total by hand so that the budget need not really be filled. The new
        // entry adds 4 bytes: with 4 missing the total lands on the maximum and "old" goes, with 5
        // missing it stops at the maximum less 1 and "old" stays.
        ResourcesDownloader.currentImageCachedSize = ResourcesDownloader.maxImageCachedSize - missing;
        var fresh = D.SaveCacheData("new", OfSize("new", 4));

        Assert.Equal(!evicts, D.ImageCached.ContainsKey("old"));
        Assert.Same(fresh, D.ImageCached["new"]); // never evicted by its own insertion
        // With 4 missing this gives the maximum less 8 MiB, and with 5 missing the maximum less 1.
        // The subtraction runs first and the unsigned total stays above zero.
        var expected = ResourcesDownloader.maxImageCachedSize - missing + 4 - (evicts ? 8 * MiB : 0);
        Assert.Equal(expected, ResourcesDownloader.currentImageCachedSize);
    }

    /// <summary>
    /// Entries go in order of insertion until at least 8 MiB are freed. Sizes 5, 2, 3 reach 5, 7,
    /// 10, so nothing is left; 8, 1 stops after the first; 1, 7, 4 reaches 8 after two and leaves
    /// the third.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 2, 3 }, new string[0])]
    [InlineData(new[] { 8, 1 }, new[] { "e1" })]
    [InlineData(new[] { 1, 7, 4 }, new[] { "e2" })]
    public void Eviction_frees_the_oldest_until_eight_mebibytes(int[] sizes, string[] left)
    {
        for (var i = 0; i < sizes.Length; i++) D.SaveCacheData("e" + i, OfSize("e" + i, (ulong)sizes[i] * MiB));
        D.RemoveCachedImage();
        // Both sides are sorted because only the set of surviving keys matters, not the order in
        // which the cache lists them.
        Assert.Equal(left.OrderBy(x => x), D.ImageCached.Keys.OrderBy(x => x));
        // The digits after the "e" index back into `sizes`: "e2" in the row 1, 7, 4 gives 4, so 4
        // MiB must remain counted.
        var remaining = left.Sum(k => (long)sizes[int.Parse(k[1..])]) * (long)MiB;
        Assert.Equal((ulong)remaining, ResourcesDownloader.currentImageCachedSize);
    }

    [Fact]
    public void Replacing_an_entry_does_not_count_its_old_size()
    {
        D.SaveCacheData("x", OfSize("x", 4 * MiB));
        D.SaveCacheData("x", OfSize("x", 2 * MiB));
        // The old 4 MiB has to be taken off when the key is overwritten; otherwise the total would
        // read 6 MiB and eviction would start too early.
        Assert.Equal(2 * MiB, ResourcesDownloader.currentImageCachedSize);
    }

    [Fact]
    public void The_cache_path_is_the_digest_of_the_address_only()
    {
        var path = ResourcesDownloader.GetFilePath("https://example.com/../../etc/passwd?x=1");
        // The dots and slashes of the address must not reach the path, which ends in 32 upper-case
        // hex digits, the 16 bytes of an MD5. The doubled slash is part of the expected form.
        Assert.Matches(new Regex("/imageCache//[0-9A-F]{32}$"), path);
        Assert.StartsWith(_f.Folder, path);
        // Asking for a path is enough to have the folder created, so a later write finds it there.
        Assert.True(Directory.Exists(Path.Combine(_f.Folder, "imageCache")));
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", ResourcesDownloader.CreateMD5("abc"));
        // An encoding that turned both letters into the same substitute character would give two
        // addresses one cache file.
        Assert.NotEqual(ResourcesDownloader.CreateMD5("é"), ResourcesDownloader.CreateMD5("è"));
    }

    [Fact]
    public void A_later_process_is_served_from_the_disk_cache_and_a_corrupt_file_is_downloaded_again()
    {
        _f.Server.Serve("/d.png", MediaBytes.Png(3, 3));
        var url = DownloadFixture.Url("d.png");
        RemoteData<Sprite>? got = null;
        ResourcesDownloader.LoadImage(url, e => got = e);
        _f.Until(() => got is not null, "downloaded");
        var path = ResourcesDownloader.GetFilePath(url);
        // The callback may come before the file is written, so the disk is awaited separately; the
        // next runtime would otherwise find nothing to load.
        _f.Until(() => File.Exists(path), "written to disk");
        _f.Core.Dispose();

        // Same folder, same server, new runtime: the picture can only come from the disk, and the
        // request count carries on from the first download.
        using (var later = new DownloadFixture(_f.Folder, _f.Server))
        {
            RemoteData<Sprite>? again = null;
            ResourcesDownloader.LoadImage(url, e => again = e);
            later.Until(() => again is not null, "loaded from disk");
            Assert.Equal(1, _f.Server.Count("/d.png"));
            Assert.True(later.Log.Contains("Start Load Image from File: " + url));
            Assert.Equal(36UL, again!.textureSize);
        }

        using (var third = new DownloadFixture(_f.Folder, _f.Server))
        {
            File.WriteAllBytes(path, "not a picture"u8.ToArray());
            RemoteData<Sprite>? again = null;
            ResourcesDownloader.LoadImage(url, e => again = e);
            third.Until(() => again is not null, "downloaded again");
            Assert.Equal(2, _f.Server.Count("/d.png"));
            // The garbage is 13 bytes long, so a length above 20 tells the rewritten PNG from it.
            third.Until(() => File.Exists(path) && File.ReadAllBytes(path).Length > 20, "rewritten");
            Assert.Empty(ResourcesDownloader.Instance.downloadQueue);
        }
    }

    /// <summary>
    /// Three ways to fail: an error status, a good status with a body that is no picture, and a
    /// real PNG of 64 by 64 pixels that exceeds a cap of 100 bytes.
    /// </summary>
    [Theory]
    [InlineData(404, false, "HTTP 404")]
    [InlineData(200, false, "Not an image")]
    [InlineData(200, true, "Download too large")]
    public void A_failed_image_calls_everyone_back_with_null_and_caches_nothing(int status, bool overCap, string error)
    {
        _f.Server.Serve("/bad.png", status == 200 && overCap ? MediaBytes.Png(64, 64) : "<html>nope</html>"u8.ToArray(), status);
        if (overCap) ResourcesDownloader.maxDownloadBytes = 100;
        var url = DownloadFixture.Url("bad.png");
        var calls = new List<RemoteData<Sprite>?>();
        ResourcesDownloader.LoadImage(url, calls.Add);
        // The second caller joins the pending load, so a failure has to answer the whole list of
        // waiters, not just the one that started it.
        ResourcesDownloader.LoadImage(url, calls.Add);
        _f.Until(() => calls.Count == 2, "both called back");

        Assert.All(calls, Assert.Null);
        Assert.Empty(D.ImageCached);
        Assert.Empty(D.downloadQueue);
        // Runs on for a little so that a stray disk write would have time to show before the file
        // is looked for.
        _f.Core.Run(5);
        Assert.False(File.Exists(ResourcesDownloader.GetFilePath(url)));
        Assert.Equal(0UL, ResourcesDownloader.currentImageCachedSize);
        Assert.True(_f.Log.Contains("<color=red>Download error: " + url + ": " + error));
    }

    [Fact]
    public void A_ui_image_shows_the_placeholder_until_the_picture_arrives_and_after_a_failure()
    {
        var placeholder = Sprite.Whole(Textures.Solid("wait", 2, 2, new Color32(9, 9, 9, 255)));
        D.ICON_LOAD_DEFAULT = placeholder;
        _f.Server.Serve("/ok.png", MediaBytes.Png(5, 5));
        var good = new SceneObject("good").AddComponent<Quarnfell.Engine.UI.Image>();
        var bad = new SceneObject("bad").AddComponent<Quarnfell.Engine.UI.Image>();
        ResourcesDownloader.LoadURLImage(good, DownloadFixture.Url("ok.png"));
        ResourcesDownloader.LoadURLImage(bad, DownloadFixture.Url("missing.png"));
        // Checked before anything is pumped, so the placeholder must be set inside the call and
        // not when the answer comes.
        Assert.Same(placeholder, good.Sprite);
        _f.Settle();

        Assert.Equal(5, good.Sprite!.Texture.Width);
        // No route serves this picture, so its load fails and the placeholder has to stay.
        Assert.Same(placeholder, bad.Sprite);
        Assert.Same(placeholder, ResourcesDownloader.GetIconLoad());
    }

    [Fact]
    public void Text_is_saved_to_a_file_and_the_path_is_called_back()
    {
        _f.Server.Serve("/notes", Encoding.UTF8.GetBytes("hello"));
        string? path = null;
        long? failed = null;
        ResourcesDownloader.LoadText("notes", DownloadFixture.Url("notes"), p => path = p, c => failed = c);
        _f.Until(() => path is not null, "saved");
        Assert.EndsWith(Path.DirectorySeparatorChar + "notes.txt", path);
        Assert.Equal("hello", File.ReadAllText(path!));
        Assert.Null(failed);

        // This address has no route. `path` still holds the first result, so the failure is
        // recognised by the code alone.
        ResourcesDownloader.LoadText("gone", DownloadFixture.Url("gone"), p => path = p, c => failed = c);
        _f.Until(() => failed is not null, "failed");
        Assert.Equal(404, failed);
        Assert.False(File.Exists(Path.Combine(_f.Folder, "gone.txt")));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/tmp/x")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void Text_names_that_leave_the_folder_are_refused(string name)
    {
        _f.Server.Serve("/t", "x"u8.ToArray());
        long? failed = null;
        ResourcesDownloader.LoadText(name, DownloadFixture.Url("t"), _ => Assert.Fail("saved"), c => failed = c);
        // There is no wait here: the refusal must arrive inside the call, with code 0 because no
        // HTTP exchange took place.
        Assert.Equal(0, failed);
        Assert.True(_f.Log.Contains("LoadText: file name '" + name + "' refused"));
        Assert.Equal(0, _f.Server.Count("/t"));
    }

    [Fact]
    public void Audio_retries_up_to_the_limit_and_a_wav_becomes_a_clip_named_by_its_address()
    {
        var done = false;
        // Starts as a real clip, so the null checked later can only have come from the callback.
        AudioClip? clip = new("sentinel", 0);
        ResourcesDownloader.GETAudioClip(DownloadFixture.Url("never.wav"), c => { clip = c; done = true; }, AudioType.WAV);
        _f.Until(() => done, "gave up");
        Assert.Null(clip);
        Assert.Equal(200, _f.Server.Count("/never.wav"));
        // Of the 200 attempts, 199 leave an "ERROR: " warning, and the message about the limit
        // accounts for the end of the run.
        Assert.Equal(199, _f.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("ERROR: ", StringComparison.Ordinal)));
        Assert.True(_f.Log.Contains("Try to download clip over 200 times", LogLevel.Warning));

        _f.Server.Serve("/ok.wav", MediaBytes.Wav(0.5f));
        var url = DownloadFixture.Url("ok.wav");
        done = false;
        ResourcesDownloader.GETAudioClip(url, c => { clip = c; done = true; }, AudioType.WAV);
        _f.Until(() => done, "loaded");
        Assert.Equal(url, clip!.Key);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.Equal(1, _f.Server.Count("/ok.wav"));
    }

    /// <summary>
    /// A body that arrived but gives no clip is final, unlike a failed request, which is retried.
    /// The rows ask for MPEG from a WAV, cut a WAV to its first 100 bytes, and cap the download at
    /// 1000 bytes.
    /// </summary>
    [Theory]
    [InlineData("mp3", "no MPEG clip")]
    [InlineData("damaged", "no WAV clip")]
    [InlineData("large", "Download too large")]
    public void An_answer_that_makes_no_clip_ends_at_once_with_null(string kind, string line)
    {
        var wav = MediaBytes.Wav(0.5f);
        _f.Server.Serve("/s.wav", kind == "damaged" ? wav[..100] : wav);
        if (kind == "large") ResourcesDownloader.maxDownloadBytes = 1000;
        var done = false;
        AudioClip? clip = new("sentinel", 0);
        ResourcesDownloader.GETAudioClip(DownloadFixture.Url("s.wav"), c => { clip = c; done = true; }, kind == "mp3" ? AudioType.MPEG : AudioType.WAV);
        _f.Until(() => done, "ended");

        Assert.Null(clip);
        Assert.Equal(1, _f.Server.Count("/s.wav"));
        Assert.True(_f.Log.Contains("ERROR: " + line, LogLevel.Warning));
        Assert.False(_f.Log.Contains("Try to download clip over"));
    }

    [Fact]
    public void A_body_without_an_announced_length_stops_streaming_at_the_size_cap()
    {
        var endless = _f.Server.ServeEndless("/endless.png");
        ResourcesDownloader.maxDownloadBytes = 1024 * 1024;
        var url = DownloadFixture.Url("endless.png");
        // A separate flag is needed because null is the expected entry and could not show that the
        // callback ran.
        var called = false;
        RemoteData<Sprite>? entry = null;
        ResourcesDownloader.LoadImage(url, e => { entry = e; called = true; });
        _f.Until(() => called, "failed");

        Assert.Null(entry);
        Assert.True(_f.Log.Contains("<color=red>Download error: " + url + ": Download too large</color>"));
        // With no announced length the cap can only work on bytes as they arrive. The lower bound
        // shows that reading went up to it, and the upper one leaves room for data already under
        // way.
        Assert.InRange(endless.Served, 1024 * 1024, 2 * 1024 * 1024);
        Assert.Empty(D.downloadQueue);
    }

    [Fact]
    public void Loads_beyond_the_decode_limit_wait_their_turn_and_all_arrive()
    {
        ResourcesDownloader.maxParallelDecodes = 1;
        var urls = Enumerable.Range(0, 4).Select(i => DownloadFixture.Url("p" + i + ".png")).ToArray();
        // Widths 2 to 5 differ, so each one identifies its picture in the check below.
        for (var i = 0; i < urls.Length; i++) _f.Server.Serve("/p" + i + ".png", MediaBytes.Png(2 + i, 2));
        var widths = new List<int>();
        foreach (var url in urls) ResourcesDownloader.LoadImage(url, e => widths.Add(e!.data!.Texture.Width));
        _f.Until(() => widths.Count == urls.Length, "all loaded");

        // Sorted before comparing, since the test promises that all four arrive but not in which
        // order.
        Assert.Equal([2, 3, 4, 5], widths.Order());
        Assert.Empty(D.downloadQueue);
    }
}
