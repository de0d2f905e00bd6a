/*
 * Provides what download tests need: a file server that answers inside the process, a runtime with
 * its own folder, and generated PNG and WAV bytes. DownloadFixture installs an HttpService whose
 * handler forwards to FakeFileServer, so code under test makes ordinary web requests and no socket
 * is opened. A test scripts paths with Serve, ServeEndless or ServeGated, starts a download, runs
 * frames with Until or Settle, and then looks at files, logs or request counts. Folder and server
 * can be handed to a second fixture to imitate a restart with the same data.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Text;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.Web;
using Quarnfell.Game.Tests.core;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>
/// A file server with no socket: scripted answers by path (bytes and status), every request counted per path.
/// </summary>
public sealed class FakeFileServer : HttpMessageHandler
{
    public const string Base = "http://127.0.0.1:9/";
    /// <summary>
    /// These maps are concurrent because requests may be answered on other threads than the one
    /// scripting them.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _files = new();
    private readonly ConcurrentDictionary<string, Func<HttpContent>> _streams = new();
    private readonly ConcurrentDictionary<string, int> _counts = new();

    /// <summary>
    /// Serving a path again replaces the earlier answer, but a path that also has a stream keeps
    /// giving the stream.
    /// </summary>
    public void Serve(string path, byte[] body, int status = 200) => _files[path] = (status, body);

    /// <summary>Zeros without end and with no announced length; <see cref="EndlessStream.Served"/> counts what was read.</summary>
    public EndlessStream ServeEndless(string path)
    {
        var stream = new EndlessStream();
        // Each request gets this same stream, so Served adds up the bytes over all of them.
        _streams[path] = () => new StreamContent(stream);
        return stream;
    }

    /// <summary>The body's first half at once, the rest once <paramref name="gate"/> is released; its length announced.</summary>
    public void ServeGated(string path, byte[] body, SemaphoreSlim gate) => _streams[path] = () =>
    {
        // Each request gets a new stream but shares the gate, so every one of them takes a release
        // of its own.
        var content = new StreamContent(new GatedStream(body, gate));
        // The stream says it can't seek, so the content can't work out a length; it is announced
        // by hand.
        content.Headers.ContentLength = body.Length;
        return content;
    };

    public int Count(string path) => _counts.GetValueOrDefault(path);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri!.AbsolutePath;
        // Counted before the answer is chosen, so a request that ends in 404 counts too.
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (_streams.TryGetValue(path, out var make))
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = make(), RequestMessage = request });
        // An unscripted path answers 404 with an empty body.
        var (status, body) = _files.TryGetValue(path, out var f) ? f : (404, Array.Empty<byte>());
        return Task.FromResult(new HttpResponseMessage((HttpStatusCode)status) { Content = new ByteArrayContent(body), RequestMessage = request });
    }
}

public sealed class EndlessStream : Stream
{
    private long _served;

    /// <summary>
    /// Read atomically, since a test may look at it while a download on another thread is still
    /// adding.
    /// </summary>
    public long Served => Interlocked.Read(ref _served);

    /// <summary>
    /// Fills the whole request with zeros and never reports an end, so only the reader can stop the
    /// download.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        Array.Clear(buffer, offset, count);
        Interlocked.Add(ref _served, count);
        return count;
    }

    public override bool CanRead => true;
    /// <summary>
    /// Not seekable, which is what keeps StreamContent from announcing a length.
    /// </summary>
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => Served; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>
/// Hands out half of a body, then blocks the reading thread until the gate is released once. With
/// 10 bytes, reads stop at 5, the next read waits, and the remaining 5 follow.
/// </summary>
public sealed class GatedStream(byte[] body, SemaphoreSlim gate) : Stream
{
    private int _at;
    private bool _opened;

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (_at >= body.Length) return 0;
        // The check for a position above 0 lets the first byte through without waiting. The gate
        // is taken only once, as _opened stays set.
        if (_at >= body.Length / 2 && _at > 0 && !_opened) { gate.Wait(); _opened = true; }
        // A one-byte body has a half of 0, and returning 0 would look like the end of the stream;
        // at least 1 is allowed so the byte gets out.
        var end = _opened ? body.Length : Math.Max(1, body.Length / 2);
        var n = Math.Min(count, end - _at);
        Array.Copy(body, _at, buffer, offset, n);
        _at += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => body.Length;
    public override long Position { get => _at; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>A runtime whose persistent folder is a fresh temporary one, the fake file server as its transport.</summary>
public sealed class DownloadFixture : IDisposable
{
    private readonly bool _ownsFolder;

    public DownloadFixture(string? folder = null, FakeFileServer? server = null)
    {
        // Only a folder made here is deleted in the end; one passed in belongs to the caller and
        // outlives this fixture.
        _ownsFolder = folder is null;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "qf-dl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // The downloader keeps state for the whole process, so it is cleared before the new
        // runtime starts.
        ResourcesDownloader.ResetProcessState();
        Core = new CoreTestRuntime(new RuntimeOptions { PersistentDataPath = Folder });
        Server = server ?? new FakeFileServer();
        // Replaces the platform's web service, so it must come after the runtime is made and
        // before a test starts a download.
        PlatformServices.Install(Core.Runtime, new HttpService(new ForwardingHandler(Server)));
    }

    public string Folder { get; }
    public CoreTestRuntime Core { get; }
    public FakeFileServer Server { get; }
    public CapturingLogSink Log => Core.LogSink;

    public static string Url(string path) => FakeFileServer.Base + path.TrimStart('/');

    /// <summary>
    /// Requests finish outside the frame loop, so each turn runs a frame and sleeps briefly. It
    /// gives up after 30 seconds.
    /// </summary>
    public void Until(Func<bool> done, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < limit) { Core.Tick(); Thread.Sleep(1); }
        Assert.True(done(), "never happened: " + what);
    }

    /// <summary>Runs frames until nothing is in flight and no image load is pending.</summary>
    public void Settle(int extraFrames = 3)
    {
        // HasInstance is asked first so that waiting doesn't touch a downloader that was never
        // made. The extra frames afterwards let callbacks that are due still run.
        Until(() => HttpService.Current.InFlight == 0 && (!ResourcesDownloader.HasInstance || ResourcesDownloader.Instance.downloadQueue.Count == 0), "settled");
        Core.Run(extraFrames);
    }

    public void Dispose()
    {
        // The runtime goes first, so that it no longer uses the folder when that is deleted. A
        // file that is still locked is ignored and doesn't fail the test.
        Core.Dispose();
        ResourcesDownloader.ResetProcessState();
        if (_ownsFolder) try { Directory.Delete(Folder, true); } catch (IOException) { }
    }

    /// <summary>The service disposes its handler; the server outlives one runtime.</summary>
    private sealed class ForwardingHandler(FakeFileServer server) : DelegatingHandler(server)
    {
        /// <summary>
        /// DelegatingHandler would dispose its inner handler here. Leaving this empty keeps the
        /// server usable for the next fixture.
        /// </summary>
        protected override void Dispose(bool disposing) { }
    }
}

/// <summary>Makes the bytes tests serve: RGBA PNGs and PCM WAVs.</summary>
public static class MediaBytes
{
    /// <summary>
    /// Builds a complete image in one colour: signature, header, compressed pixels, end chunk.
    /// </summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 30, byte b = 30)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter type byte; 0 means the pixels are stored
            // unfiltered.
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(255); }
        }
        var packed = new MemoryStream();
        // The compressor has to be closed before packed is read, or its last block and checksum
        // would be missing. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(z);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGBA. The remaining three bytes stay 0
        // for default compression, default filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Silent mono sound with 16-bit samples. Half a second at 8000 gives 4000 samples, 8000 data
    /// bytes and a RIFF size of 8036; a fraction of a sample is cut off.
    /// </summary>
    public static byte[] Wav(float seconds, int rate = 8000)
    {
        var samples = (int)(seconds * rate);
        var data = samples * 2;
        var w = new MemoryStream();
        var bw = new BinaryWriter(w);
        // The tags are byte literals because BinaryWriter puts a length in front of a string. It
        // writes numbers in little-endian order, as WAV requires.
        bw.Write("RIFF"u8); bw.Write(36 + data); bw.Write("WAVE"u8);
        // In order: format block size, PCM, one channel, sample rate, bytes per second, bytes per
        // sample, bits per sample.
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(rate); bw.Write(rate * 2); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(data); bw.Write(new byte[data]);
        return w.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk. The length covers only the data, while the checksum covers type and
    /// data; both are big-endian.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit without a table. It starts from all ones and
    /// is inverted at the end, and readers reject a chunk whose value doesn't match.
    /// </summary>
    private static uint Crc(byte[] bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
