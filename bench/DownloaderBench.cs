using System.Diagnostics;
using System.IO.Compression;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>
/// The image downloader: 256 × 256 PNGs loaded from the disk cache (images a second and the longest frame while they
/// load, after a warm-up pass), then memory-cache hits (time and bytes a call).
/// </summary>
public static class DownloaderBench
{
    private static int _hits;
    private static readonly OnLoadFinish Hit = _ => _hits++;

    public static void Run()
    {
        Log.ClearSinks();
        var folder = Path.Combine(Path.GetTempPath(), "qf-bench-dl-" + Guid.NewGuid().ToString("N"));
        using (var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = folder }))
        {
            var png = Png(256, 256);
            const int count = 300;
            const int warmupCount = 200;
            var cache = Path.Combine(folder, "imageCache");
            Directory.CreateDirectory(cache);
            for (var i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(cache, ResourcesDownloader.CreateMD5("https://bench.invalid/" + i)), png);
            for (var i = 0; i < warmupCount; i++) File.WriteAllBytes(Path.Combine(cache, ResourcesDownloader.CreateMD5("https://warmup.invalid/" + i)), png);

            // A warm-up pass first (the first loads compile the code, and the pass crosses the memory budget once), then
            // an empty memory cache: the measured pass is what a running game sees.
            LoadAll(runtime, "https://warmup.invalid/", warmupCount, out _, out _, out _);
            ResourcesDownloader.Instance.ImageCached.Clear();
            ResourcesDownloader.currentImageCachedSize = 0;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The runtime recompiles hot code in the process's first seconds, pausing every thread as it swaps it in:
            // idle frames for a second let that settle, as it has long before a player opens a screen of pictures.
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < 1) runtime.Tick(1f / 60f);

            LoadAll(runtime, "https://bench.invalid/", count, out var seconds, out var ask, out var frames);
            var longest = frames.Max();
            frames.Sort();
            var p99 = frames[(int)(frames.Count * 0.99)];
            Console.WriteLine($"downloader disk cache 256 x 256 PNG: {count / seconds:0} images a second (target at least 300, {count / seconds / 300:0.00}x), "
                + $"longest frame {longest:0.00} ms (target under 2 ms, {longest / 2:0.00}x), 99th percentile {p99:0.000} ms, over {count} images in {frames.Count} frames after a warm-up pass of {warmupCount} and a second of idle frames");

            // An image still cached (the oldest were evicted when the loads passed the budget).
            var url = ResourcesDownloader.Instance.ImageCached.Keys.First();
            var r = Measure.Run(() => ResourcesDownloader.LoadImage(url, Hit), warmup: 1000, calls: 100_000);
            Console.WriteLine($"downloader memory-cache hit: {r.MicrosecondsPerCall:0.000} µs per call (target under 1 µs, {r.MicrosecondsPerCall:0.00}x), "
                + $"{r.BytesPerCall:0.##} bytes allocated per call (target 0), over {r.Calls} calls");
            Console.WriteLine($"downloader asking for the {count} disk loads at once (before the frames above): {ask:0.00} ms, {ask * 1000 / count:0.0} µs a call");
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // Asks for every load at once (the time that took), then runs frames until all have called back: the seconds
    // taken from the first ask and each frame's length.
    // Compiled optimised at once: a loop of thousands of frames would otherwise be swapped for its recompiled self
    // partway through, a pause of the bench's own making.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void LoadAll(Runtime runtime, string prefix, int count, out double seconds, out double ask, out List<double> frames)
    {
        var loaded = 0;
        OnLoadFinish counted = e => { if (e is not null) loaded++; };
        frames = new List<double>();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) ResourcesDownloader.LoadImage(prefix + i, counted);
        ask = watch.Elapsed.TotalMilliseconds;
        var frame = Stopwatch.StartNew();
        while (loaded < count)
        {
            runtime.Tick(1f / 60f);
            frames.Add(frame.Elapsed.TotalMilliseconds);
            frame.Restart();
            if (watch.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("disk loads never finished");
        }
        seconds = watch.Elapsed.TotalSeconds;
    }

    private static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        var rng = new Random(7);
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width * 4; x++) raw.WriteByte((byte)(x % 4 == 3 ? 255 : rng.Next(256) & 0xF0));
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, body);
        data.CopyTo(body, 4);
        s.Write(body);
        var c = 0xFFFFFFFFu;
        foreach (var b in body)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, c ^ 0xFFFFFFFFu);
        s.Write(crc);
    }
}
