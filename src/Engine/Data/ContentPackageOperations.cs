using System.Security.Cryptography;
using Quarnfell.Engine.Web;

namespace Quarnfell.Engine;

public enum PackageStatus { Running, Succeeded, Failed }

/// <summary>
/// A piece of package work that finishes on a later frame (or at once): <see cref="Status"/>, <see cref="Progress"/>
/// from 0 to 1 and, after a failure, <see cref="Error"/>, which has also been logged. Running operations advance
/// in the frame-service step. <see cref="Release"/> lets go of it; a running one is abandoned.
/// </summary>
public abstract class PackageOperation : IAsyncHandle
{
    private float _progress;

    public PackageStatus Status { get; private set; }

    public bool IsDone => Status != PackageStatus.Running;

    public bool Succeeded => Status == PackageStatus.Succeeded;

    public string? Error { get; private set; }

    public float Progress => Succeeded ? 1f : _progress;

    public bool IsReleased { get; private set; }

    /// <summary>Lets go of the operation; releasing twice is a caller's mistake and throws.</summary>
    public void Release()
    {
        if (IsReleased) throw new InvalidOperationException("the handle was already released");
        OnRelease();
        IsReleased = true;
    }

    protected virtual void OnRelease() { }

    /// <summary>Advances a running operation by one frame.</summary>
    internal virtual void Step() { }

    /// <summary>A step threw: the operation ends as failed (a scene handle keeps its mounts until released).</summary>
    internal void Crashed(Exception e)
    {
        if (!IsDone) Fail(e.Message);
    }

    protected void SetProgress(float fraction) => _progress = Math.Clamp(fraction, 0f, 1f);

    protected void Succeed() => Status = PackageStatus.Succeeded;

    /// <summary>Ends the operation as failed; the reason is logged unless the caller already let go of it.</summary>
    protected void Fail(string why)
    {
        if (!IsReleased) Log.Error(why);
        Error = why;
        Status = PackageStatus.Failed;
    }

    internal static PackageOperation Failed(string why)
    {
        var op = new DoneOperation();
        op.Fail(why);
        return op;
    }

    internal static PackageOperation Done() => new DoneOperation(succeed: true);

    private sealed class DoneOperation : PackageOperation
    {
        public DoneOperation(bool succeed = false)
        {
            if (succeed) Succeed();
        }
    }
}

/// <summary>How many bytes a game still has to download; done when made.</summary>
public sealed class PackageSizeQuery : PackageOperation
{
    internal PackageSizeQuery(ContentPackages packages, string key)
    {
        if (!packages.TryGetPackage(key, out var package, out var why)) { Fail(why); return; }
        foreach (var bundle in package.Bundles)
            if (!packages.IsCached(bundle)) Size += bundle.Size;
        Succeed();
    }

    public long Size { get; }
}

/// <summary>Downloads a catalogue, checks it against its expected digest and registers its games.</summary>
internal sealed class CatalogueLoad : PackageOperation
{
    private readonly ContentPackages _packages;
    private readonly string _address;
    private readonly string _expected;
    private HttpExchange? _exchange;

    public CatalogueLoad(ContentPackages packages, string address, string expectedSha256)
    {
        _packages = packages;
        _address = address;
        _expected = expectedSha256;
        if (!ContentAddress.IsAllowed(address, out var why)) { Fail("catalogue " + why); return; }
        if (!PackageCatalogue.IsDigest(expectedSha256)) { Fail("catalogue " + address + " refused: no SHA-256 is recorded for it"); return; }
        _exchange = HttpExchange.Get(address);
        _exchange.MaxResponseBytes = ContentPackages.MaxCatalogueBytes;
        _exchange.Send();
    }

    internal override void Step()
    {
        if (_exchange is not { IsDone: true }) return;
        if (IsReleased) { _exchange = null; Fail("catalogue " + _address + ": released before it loaded"); return; }
        var error = _exchange.Error;
        var bytes = _exchange.Bytes;
        _exchange.Dispose();
        _exchange = null;
        if (error is not null) { Fail("catalogue " + _address + ": " + error); return; }
        var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
        if (!string.Equals(digest, _expected, StringComparison.OrdinalIgnoreCase))
        {
            Fail("catalogue " + _address + " refused: its SHA-256 " + digest + " is not the recorded one");
            return;
        }
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(bytes); }
        catch (ArgumentException) { Fail("catalogue " + _address + " refused: not UTF-8 text"); return; }
        if (!PackageCatalogue.TryRead(text, new Uri(_address), out var games, out var why))
        {
            Fail("catalogue " + _address + " refused: " + why);
            return;
        }
        foreach (var game in games) _packages.Register(game);
        Succeed();
    }

    protected override void OnRelease() => _exchange?.Dispose();
}

/// <summary>
/// Downloads the bundles of a game that are not cached yet, one after another. Each goes to a temporary file in the
/// cache folder; it is kept (renamed to its digest) only when its SHA-256 is the catalogue's, otherwise deleted and
/// the download fails. Progress is the share of the missing bytes already kept.
/// </summary>
internal sealed class DependencyDownload : PackageOperation
{
    private readonly ContentPackages _packages;
    private readonly List<PackageBundle> _missing = new();
    private readonly long _total;
    private long _kept;
    private int _next;
    private HttpExchange? _exchange;
    private string? _temp;
    private Task<string>? _check;

    public DependencyDownload(ContentPackages packages, ContentPackage package)
    {
        _packages = packages;
        foreach (var bundle in package.Bundles)
        {
            if (packages.IsCached(bundle)) continue;
            _missing.Add(bundle);
            _total += bundle.Size;
        }
        if (_missing.Count == 0) { Succeed(); return; }
        try { Directory.CreateDirectory(packages.CacheFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail("package cache " + packages.CacheFolder + ": " + e.Message); return; }
        packages.SweepLeftovers();
        StartNext();
    }

    private PackageBundle Current => _missing[_next];

    private void StartNext()
    {
        _temp = Path.Combine(_packages.CacheFolder, Current.Sha256 + "." + Guid.NewGuid().ToString("N") + ContentPackages.PartialSuffix);
        _exchange = HttpExchange.Get(Current.Url);
        // A body longer than the catalogue says cannot match its digest: it is cut off before it fills the disk.
        if (Current.Size > 0) _exchange.MaxResponseBytes = Current.Size;
        _exchange.DownloadToFile(_temp);
        _exchange.Send();
    }

    internal override void Step()
    {
        if (_exchange is { IsDone: false } running && _total > 0)
            SetProgress((float)(_kept + Math.Min(running.BytesReceived, Current.Size)) / _total);
        if (_exchange is { IsDone: true })
        {
            var error = _exchange.Error;
            _exchange.Dispose();
            _exchange = null;
            if (error is not null || IsReleased) { Abandon("bundle " + Current.Url + ": " + (IsReleased ? "released before it downloaded" : error)); return; }
            var temp = _temp!;
            var target = _packages.CachedPath(Current);
            var expected = Current.Sha256;
            _check = Task.Run(() => KeepIfMatches(temp, target, expected));
            return;
        }
        if (_check is not { IsCompleted: true }) return;
        var why = _check.Result;
        _check = null;
        if (why.Length > 0) { Abandon("bundle " + Current.Url + " refused: " + why); return; }
        if (IsReleased) { Fail("bundle " + Current.Url + ": released before the rest downloaded"); return; }
        _kept += Current.Size;
        SetProgress(_total == 0 ? 1f : (float)_kept / _total);
        _next++;
        if (_next < _missing.Count) StartNext();
        else Succeed();
    }

    /// <summary>Worker side: renames the file to its digest when it matches; otherwise deletes it. Empty when kept.</summary>
    private static string KeepIfMatches(string temp, string target, string expected)
    {
        try
        {
            string digest;
            using (var file = File.OpenRead(temp)) digest = Convert.ToHexStringLower(SHA256.HashData(file));
            if (digest != expected)
            {
                File.Delete(temp);
                return "its SHA-256 " + digest + " is not the catalogue's " + expected;
            }
            File.Move(temp, target, overwrite: true);
            return string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return e.Message;
        }
    }

    private void Abandon(string why)
    {
        if (_temp is not null) { TryDelete(_temp); TryDelete(_temp + ".part"); }
        Fail(why);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // The transfer ends on its own thread; its temporary file is deleted in the step that sees it end.
    protected override void OnRelease() => _exchange?.Dispose();
}

/// <summary>Deletes a game's cached bundles; done when made, succeeded only when none is left.</summary>
internal sealed class CacheClear : PackageOperation
{
    public CacheClear(ContentPackages packages, ContentPackage package)
    {
        foreach (var bundle in package.Bundles)
        {
            var path = packages.CachedPath(bundle);
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail("package cache: " + path + " could not be deleted: " + e.Message);
                return;
            }
        }
        Succeed();
    }
}
