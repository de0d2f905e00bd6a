using System.Diagnostics;
using System.IO.Compression;
using Brennix.Utilities;
using Quarnfell.Engine;

namespace Quarnfell.Bench;

/// <summary>
/// The image downloader: memory-cache hits (time and bytes a call), then 256 × 256 PNGs loaded from the disk cache
/// (images a second and the longest frame while they load).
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
            var cache = Path.Combine(folder, "imageCache");
            Directory.CreateDirectory(cache);
            for (var i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(cache, ResourcesDownloader.CreateMD5("https://bench.invalid/" + i)), png);

            var loaded = 0;
            OnLoadFinish counted = e => { if (e is not null) loaded++; };
            var longest = 0.0;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < count; i++) ResourcesDownloader.LoadImage("https://bench.invalid/" + i, counted);
            while (loaded < count)
            {
                var frame = Stopwatch.StartNew();
                runtime.Tick(1f / 60f);
                longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
                if (watch.Elapsed.TotalSeconds > 60) throw new InvalidOperationException("disk loads never finished");
            }
            watch.Stop();
            Console.WriteLine($"downloader disk cache 256 x 256 PNG: {count / watch.Elapsed.TotalSeconds:0} images a second (target at least 300), longest frame {longest:0.00} ms (target under 2 ms), over {count} images");

            // The newest image: the oldest were evicted when the 300 loads passed the budget.
            var url = "https://bench.invalid/" + (count - 1);
            var r = Measure.Run(() => ResourcesDownloader.LoadImage(url, Hit), warmup: 1000, calls: 100_000);
            Measure.Print("downloader memory-cache hit", r, targetMicroseconds: 1);
        }
        try { Directory.Delete(folder, true); } catch (IOException) { }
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
