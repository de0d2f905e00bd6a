/*
 * Breaks save folders on disk in set ways and checks what a FolderCloudStore reports, keeps and
 * writes afterwards. The tests first write good records through a store, then overwrite, delete or
 * lock files directly. Where recovery matters they open a second store on the same folder, so the
 * answers come from the disk and not from the first store's memory. The log checks read the sink
 * of the test's own TestRuntime. The attribute at the top lets a test that needs immutable files
 * skip itself where the system cannot make them.
 */
using System.Diagnostics;

namespace Quarnfell.Engine.Tests.Services;

/// <summary>A test that needs files made immutable (chattr +i): skipped where the system does not allow it.</summary>
public sealed class ImmutableFileFactAttribute : FactAttribute
{
    /// <summary>
    /// The probe starts processes and touches the disk, so Lazy runs it once, on first use, and
    /// every later attribute instance reads the stored answer.
    /// </summary>
    private static readonly Lazy<bool> Supported = new(Probe);

    public ImmutableFileFactAttribute()
    {
        // xUnit treats a test as skipped once Skip is not null, so it is left unset when the probe
        // succeeds.
        if (!Supported.Value) Skip = "Files cannot be made immutable here (chattr +i needs Linux and the right to set it).";
    }

    /// <summary>
    /// True only when chattr ran and exited with 0. A system without the program makes
    /// Process.Start throw Win32Exception, which also comes back as false, so callers have one
    /// answer to check.
    /// </summary>
    public static bool SetImmutable(string path, bool on)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", (on ? "+i " : "-i ") + path) { RedirectStandardError = true, RedirectStandardOutput = true });
            if (process is null) return false;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var file = Path.Combine(Path.GetTempPath(), "quarnfell-immutable-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "x");
        // Both directions must work: a file that could be locked but not unlocked could not be
        // deleted again, neither here nor after a test.
        try { return SetImmutable(file, true) && SetImmutable(file, false); }
        finally { File.Delete(file); }
    }
}

/// <summary>The folder store over save folders damaged the ways a player's machine damages them.</summary>
public sealed class DamagedSaveFolderTests : IDisposable
{
    /// <summary>
    /// Only a path with a fresh GUID. No test creates the folder itself; the store's own writes
    /// bring it into being, so raw file writes must come after them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-damaged-" + Guid.NewGuid().ToString("N"));
    private readonly TestRuntime _rt = new();

    public void Dispose()
    {
        _rt.Dispose();
        // Left-over files must not fail a test that has passed, so an IOException, which includes
        // a missing folder, is swallowed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Record(string key) => Path.Combine(_folder, key + ".json");

    /// <summary>A folder where the key was written twice: "old" is its previous generation, "good" the current one.</summary>
    private FolderCloudStore TwoGenerations(string key)
    {
        var store = new FolderCloudStore(_folder);
        store.SetString(key, "{\"UserGold\":1000}");
        // The second write moves the 1000 text into the .bak file beside the record. Tests then
        // damage the 1200 text and expect 1000 from GetPreviousString.
        store.SetString(key, "{\"UserGold\":1200}");
        return store;
    }

    /// <summary>
    /// The blanks are a file of zero length, one of white space, and one holding nothing but a byte
    /// order mark. In each the file exists, so the store must not answer as it does for a key never
    /// written.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n\t ")]
    [InlineData("\uFEFF")]
    public void A_record_file_holding_no_record_is_unreadable_not_absent(string blank)
    {
        TwoGenerations("economy_data");
        File.WriteAllText(Record("economy_data"), blank);

        var store = new FolderCloudStore(_folder);
        Assert.Equal(CloudReadStatus.Unreadable, store.Read("economy_data").Status);
        Assert.Equal("{\"UserGold\":1000}", store.GetPreviousString("economy_data"));
        // The contrast case: shop_data has no file at all in this folder, and only that counts as
        // Absent.
        Assert.Equal(CloudReadStatus.Absent, store.Read("shop_data").Status);
    }

    /// <summary>
    /// Empty, blank, and JSON cut off inside a number. The last is not blank, so a check for empty
    /// text alone would let it through.
    /// </summary>
    public static TheoryData<string> BadCurrents => new() { "", "  \n", "{\"UserGold\":12" };

    [Theory]
    [MemberData(nameof(BadCurrents))]
    public void A_bad_current_file_is_never_made_the_previous_generation(string bad)
    {
        TwoGenerations("economy_data");
        File.WriteAllText(Record("economy_data"), bad);
        // Taken after the damage and before the new store opens, so the later comparison covers
        // the read, the quarantine and the write together.
        var bak = File.ReadAllBytes(Record("economy_data") + ".bak");

        // What the game's reader does at load: it finds the text bad, keeps it aside and uses the previous generation.
        var store = new FolderCloudStore(_folder);
        store.Read("economy_data");
        store.Quarantine("economy_data");
        store.SetString("economy_data", "{\"UserGold\":1005}");

        Assert.Equal("{\"UserGold\":1005}", File.ReadAllText(Record("economy_data")));
        // The .bak still holds the 1000 text. Had the write rotated the damaged text into it, the
        // last good generation would be lost.
        Assert.Equal(bak, File.ReadAllBytes(Record("economy_data") + ".bak"));
        // The next good write rotates as usual.
        store.SetString("economy_data", "{\"UserGold\":1010}");
        // Now 1005 was a good current record, so writing 1010 does push it into the previous
        // generation, replacing 1000.
        Assert.Equal("{\"UserGold\":1005}", store.GetPreviousString("economy_data"));
    }

    [ImmutableFileFact]
    public void A_write_whose_rename_fails_leaves_the_record_and_its_previous_generation_as_they_were()
    {
        var store = TwoGenerations("economy_data");
        var record = File.ReadAllBytes(Record("economy_data"));
        var bak = File.ReadAllBytes(Record("economy_data") + ".bak");
        // Linux refuses to rename another file over an immutable one, while new files can still be
        // made in the folder. The write therefore gets as far as its final step and fails there.
        Assert.True(ImmutableFileFactAttribute.SetImmutable(Record("economy_data"), true));
        try
        {
            store.SetString("economy_data", "{\"UserGold\":5}");
        }
        finally { ImmutableFileFactAttribute.SetImmutable(Record("economy_data"), false); }

        Assert.True(_rt.LogSink.Contains("\"economy_data\" could not be written", LogLevel.Error));
        Assert.Equal(record, File.ReadAllBytes(Record("economy_data")));
        Assert.Equal(bak, File.ReadAllBytes(Record("economy_data") + ".bak"));
        // The failed write also has to clear away its temporary file.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_record_path_that_is_a_folder_is_unreadable_and_nothing_is_written_over_it()
    {
        TwoGenerations("economy_data");
        File.Delete(Record("economy_data"));
        Directory.CreateDirectory(Record("economy_data"));

        var store = new FolderCloudStore(_folder);
        var read = store.Read("economy_data");
        Assert.Equal(CloudReadStatus.Unreadable, read.Status);
        Assert.Contains("folder", read.Error);
        Assert.Equal("{\"UserGold\":1000}", store.GetPreviousString("economy_data"));
        // The write must neither throw nor replace the folder, and it must not rotate either: the
        // previous generation is still 1000 afterwards.
        store.SetString("economy_data", "{\"UserGold\":5}");
        Assert.True(Directory.Exists(Record("economy_data")));
        Assert.Equal("{\"UserGold\":1000}", store.GetPreviousString("economy_data"));
    }

    [Fact]
    public void Quarantine_never_runs_out_of_names_and_keeps_the_ten_newest_copies()
    {
        var store = new FolderCloudStore(_folder);
        store.SetString("shop_data", "{\"DailyRewardIndex\":");
        // Occupies every number from 1 to 9999, so a search for a free name that stopped at four
        // digits would find none.
        for (var n = 1; n <= 9999; n++) File.WriteAllText(Path.Combine(_folder, $"shop_data.bad-{n}.json"), "older " + n);

        var aside = store.Quarantine("shop_data");

        Assert.NotNull(aside);
        Assert.Equal("{\"DailyRewardIndex\":", File.ReadAllText(aside!));
        Assert.True(_rt.LogSink.Contains("kept aside as " + Path.GetFileName(aside), LogLevel.Warning));
        var kept = Directory.GetFiles(_folder, "shop_data.bad-*.json").Select(Path.GetFileName).Order().ToArray();
        // The ten are the new copy plus numbers 9991 to 9999, which is why 9990 is the first one
        // that must be gone.
        Assert.Equal(10, kept.Length);
        Assert.Contains(Path.GetFileName(aside), kept);
        Assert.Contains("shop_data.bad-9991.json", kept);
        Assert.DoesNotContain("shop_data.bad-9990.json", kept);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("economy_data\nshop_data\n")]
    [InlineData("quarnfell-batch 1\n2\neconomy_data\n4\n{}\n")]
    public void A_journal_that_is_not_a_whole_batch_changes_nothing_and_says_so(string journal)
    {
        var store = new FolderCloudStore(_folder);
        store.SetString("economy_data", "{\"UserGold\":7}");
        store.SetString("shop_data", "{}");
        // A waiting temporary file with a different value. If the broken journal were acted on, 99
        // would replace 7 and the check below would show it.
        File.WriteAllText(Path.Combine(_folder, "economy_data.json.tmp"), "{\"UserGold\":99}");
        File.WriteAllText(Path.Combine(_folder, "batch.journal"), journal);

        var next = new FolderCloudStore(_folder);

        Assert.Equal("{\"UserGold\":7}", next.GetString("economy_data"));
        Assert.Equal("{}", next.GetString("shop_data"));
        Assert.False(_rt.LogSink.Contains("was finished"));
        Assert.True(_rt.LogSink.Contains("no record was changed", LogLevel.Warning));
        // The refused journal is removed, so the next launch does not meet it again.
        Assert.False(File.Exists(Path.Combine(_folder, "batch.journal")));
    }
}
