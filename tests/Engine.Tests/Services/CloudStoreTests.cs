/*
 * Pins down how save records are kept: a file for each key, the generation before it, bad texts
 * set aside, and batches that take effect as a whole. Folder installs a store on the runtime,
 * which its synchronisation and flushing depend on. A second FolderCloudStore over the same folder
 * plays the next start of the game or another writer, and shows what is really on disk. Failed
 * writes and refused keys are logged rather than thrown, so the tests look in the log as well as
 * at the records.
 */
namespace Quarnfell.Engine.Tests.Services;

public sealed class CloudStoreTests : IDisposable
{
    /// <summary>
    /// A random folder for each test keeps one test's records, journal and quarantined copies out
    /// of another's.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-cloud-" + Guid.NewGuid().ToString("N"));
    private readonly TestRuntime _rt = new();

    public void Dispose()
    {
        _rt.Dispose();
        // Tests that use just the memory store never create the folder. Deleting it then throws
        // DirectoryNotFoundException, which is an IOException and is let pass.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Installs the store so that the runtime's ticks reach it, then hands it back under its own
    /// type, because tests need members such as PathOf and BeforeReplace that they use on the
    /// folder store.
    /// </summary>
    private FolderCloudStore Folder() => PlatformServices.Install<ICloudStore>(_rt.Runtime, new FolderCloudStore(_folder)) as FolderCloudStore
        ?? throw new InvalidOperationException();

    [Fact]
    public void Texts_survive_a_new_store_over_the_same_folder_and_missing_keys_read_empty()
    {
        Folder().SetString("economy_data", "{\"UserGold\":5}");
        var again = new FolderCloudStore(_folder);
        Assert.Equal("{\"UserGold\":5}", again.GetString("economy_data"));
        Assert.Equal("", again.GetString("shop_data"));
    }

    /// <summary>
    /// A refused key neither throws nor writes: it reads back as empty and leaves an error in the
    /// log. The capital letter in one row is enough for a refusal.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("Economy")]
    [InlineData("")]
    [InlineData("with.dot")]
    public void A_key_that_could_name_a_path_is_refused(string key)
    {
        var store = Folder();
        store.SetString(key, "x");
        Assert.Equal("", store.GetString(key));
        Assert.True(_rt.LogSink.Contains("is refused", LogLevel.Error));
        Assert.Empty(Directory.GetFiles(_folder));
        // The key with two dots would land beside the folder, not in it, so the parent is checked
        // too.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_folder)!, "outside.json")));
    }

    [Fact]
    public void A_write_interrupted_before_the_replace_leaves_the_old_record_readable()
    {
        var store = Folder();
        store.SetString("economy_data", "old");
        // The hook runs after the new text is written to its temporary file and before that file
        // takes the record's place, so throwing here leaves the old record untouched.
        store.BeforeReplace = _ => throw new IOException("power lost");
        store.SetString("economy_data", "new");
        Assert.True(_rt.LogSink.Contains("could not be written", LogLevel.Error));
        // The store that failed and a new one must agree; otherwise the game would go on with a
        // text that is lost at the next start.
        Assert.Equal("old", store.GetString("economy_data"));
        Assert.Equal("old", new FolderCloudStore(_folder).GetString("economy_data"));
        Assert.False(File.Exists(store.PathOf("economy_data") + ".tmp"));
    }

    [Fact]
    public void The_previous_generation_is_kept_and_can_be_read_back()
    {
        var store = Folder();
        // No earlier generation reads as null, unlike GetString, which gives an empty text for a
        // missing key.
        Assert.Null(store.GetPreviousString("shop_data"));
        store.SetString("shop_data", "one");
        store.SetString("shop_data", "two");
        store.SetString("shop_data", "three");
        Assert.Equal("three", store.GetString("shop_data"));
        // One generation is kept back: after three writes the previous text is the second, and the
        // first is gone.
        Assert.Equal("two", store.GetPreviousString("shop_data"));
    }

    [Fact]
    public void Quarantine_copies_the_text_aside_under_a_name_never_overwritten()
    {
        var store = Folder();
        store.SetString("chapter_data", "{broken");
        var first = store.Quarantine("chapter_data");
        store.SetString("chapter_data", "{also broken");
        var second = store.Quarantine("chapter_data");
        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        Assert.Equal("{broken", File.ReadAllText(first!));
        Assert.Equal("{also broken", File.ReadAllText(second!));
        Assert.Null(store.Quarantine("never_written"));
        // Quarantine copies and does not move, so the record itself can still be read afterwards.
        Assert.Equal("{also broken", store.GetString("chapter_data"));
    }

    [Fact]
    public void Synchronise_ends_on_the_next_frame_and_reports_files_someone_else_changed()
    {
        var store = Folder();
        store.SetString("economy_data", "mine");
        store.SetString("shop_data", "mine");
        Assert.Equal("mine", store.GetString("shop_data"));
        var changed = new List<string>();
        var ends = 0;
        store.SavedDataChanged += keys => changed.AddRange(keys);
        store.SynchronizationEnded += () => ends++;

        store.Synchronize();
        Assert.Equal(0, ends);
        _rt.Tick();
        Assert.Equal(1, ends);
        // The store's own writes are not reported as changes.
        Assert.Empty(changed);

        var other = new FolderCloudStore(_folder);
        other.SetString("shop_data", "theirs, and longer");
        other.SetString("piggy_bank_data", "new key");
        store.Synchronize();
        Assert.Empty(changed);
        _rt.Tick();
        // A key this store has not seen before counts as a change, and the keys are expected in
        // alphabetical order, not in the order written.
        Assert.Equal(new[] { "piggy_bank_data", "shop_data" }, changed);
        Assert.Equal("theirs, and longer", store.GetString("shop_data"));
        Assert.Equal(2, ends);
    }

    [Fact]
    public void The_memory_store_behaves_alike_for_tests()
    {
        var store = new MemoryCloudStore();
        PlatformServices.Install<ICloudStore>(_rt.Runtime, store);
        Assert.Same(store, PlatformServices.CloudStore);
        store.SetString("tower_data", "a");
        store.SetString("tower_data", "b");
        Assert.Equal("a", store.GetPreviousString("tower_data"));
        var changed = new List<string>();
        var users = 0;
        store.SavedDataChanged += keys => changed.AddRange(keys);
        store.UserChanged += () => users++;
        store.ChangeRemotely("tower_data", "c");
        store.SimulateUserChange();
        store.Synchronize();
        _rt.Tick();
        Assert.Equal(new[] { "tower_data" }, changed);
        Assert.Equal("c", store.GetString("tower_data"));
        Assert.Equal(1, users);
        store.SetString("Bad Key", "x");
        // The count is 2, for "a" and "b": neither the remote change nor the refused key adds to
        // it.
        Assert.Equal(2, store.WriteCount);
    }

    [Fact]
    public void A_throwing_listener_does_not_stop_the_others()
    {
        var store = Folder();
        var ends = 0;
        // A plain event call would stop at the first exception, so the store has to call its
        // listeners one by one and log what they throw. The throwing one is added first for that
        // reason.
        store.SynchronizationEnded += () => throw new InvalidOperationException("listener broke");
        store.SynchronizationEnded += () => ends++;
        store.Synchronize();
        _rt.Tick();
        Assert.True(_rt.LogSink.Contains("listener broke", LogLevel.Error));
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_synchronisation_asked_for_inside_a_frame_ends_in_the_next_frame()
    {
        var store = Folder();
        var askedIn = 0;
        var endedIn = 0;
        store.SynchronizationEnded += () => endedIn = _rt.Runtime.FrameCount;
        new SceneObject("Saver").AddComponent<Recorder>().StartRoutine(Save());
        // The two yields bring the routine to frame 2, where it asks, and the end must come in
        // frame 3. A second end in frame 4 would overwrite endedIn and fail the test.
        _rt.Run(4);
        Assert.Equal(2, askedIn);
        Assert.Equal(3, endedIn);

        System.Collections.IEnumerator Save()
        {
            yield return null;
            yield return null;
            store.Synchronize();
            askedIn = _rt.Runtime.FrameCount;
        }
    }

    [Fact]
    public void A_file_that_is_not_utf8_or_cannot_be_read_is_unreadable_not_absent_and_is_quarantined_once()
    {
        var store = Folder();
        Assert.Equal(CloudReadStatus.Absent, store.Read("shop_data").Status);
        store.SetString("shop_data", "{\"DailyRewardIndex\":1}");
        // The second write makes the first text the previous generation, which must stay readable
        // when the current file is damaged behind the store's back.
        store.SetString("shop_data", "{\"DailyRewardIndex\":2}");
        File.WriteAllBytes(store.PathOf("shop_data"), new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' });

        var fresh = new FolderCloudStore(_folder);
        var read = fresh.Read("shop_data");
        Assert.Equal((CloudReadStatus.Unreadable, ""), (read.Status, read.Text));
        Assert.Contains("not UTF-8", read.Error);
        Assert.Equal("", fresh.GetString("shop_data"));
        Assert.Equal("{\"DailyRewardIndex\":1}", fresh.GetPreviousString("shop_data"));

        var aside = fresh.Quarantine("shop_data");
        // The same bad text yields the same path again, so repeated starts over a damaged file do
        // not fill the folder with copies.
        Assert.Equal(aside, fresh.Quarantine("shop_data"));
        Assert.Equal(new byte[] { (byte)'{', 0xC3, 0x28, (byte)'}' }, File.ReadAllBytes(aside!));
        Assert.Single(Directory.GetFiles(_folder, "shop_data.bad-*.json"));

        // A different bad text gets a copy of its own; the first is never overwritten.
        File.WriteAllText(store.PathOf("shop_data"), "{");
        var second = fresh.Quarantine("shop_data");
        Assert.NotEqual(aside, second);
        Assert.Equal("{", File.ReadAllText(second!));
    }

    [Fact]
    public void An_unreadable_change_on_disk_is_reported_so_the_reader_can_keep_what_it_holds()
    {
        var store = Folder();
        store.SetString("economy_data", "{}");
        var changed = new List<string>();
        store.SavedDataChanged += keys => changed.AddRange(keys);
        File.WriteAllBytes(store.PathOf("economy_data"), new byte[] { 0xFF, 0xFE, 0xFD });
        // Puts the file's time well past the store's own write, so noticing the change does not
        // hang on how finely the disk keeps time.
        File.SetLastWriteTimeUtc(store.PathOf("economy_data"), DateTime.UtcNow.AddMinutes(1));
        store.Synchronize();
        _rt.Tick();
        // The report names the key but not its state; the listener has to call Read to learn that
        // the text is unreadable.
        Assert.Equal(new[] { "economy_data" }, changed);
        Assert.Equal(CloudReadStatus.Unreadable, store.Read("economy_data").Status);
    }

    [Fact]
    public void The_memory_store_stands_in_for_an_unreadable_write_with_its_previous_generation()
    {
        var store = new MemoryCloudStore();
        store.SetString("tower_data", "{\"CurrentChapterID\":1}");
        store.MarkUnreadable("tower_data", "disk error");
        Assert.Equal(new CloudRead(CloudReadStatus.Unreadable, "", "disk error"), store.Read("tower_data"));
        // Marking a record unreadable makes its last good text the previous generation. The write
        // below clears the mark.
        Assert.Equal("{\"CurrentChapterID\":1}", store.GetPreviousString("tower_data"));
        store.SetString("tower_data", "{}");
        Assert.Equal(CloudRead.Of("{}"), store.Read("tower_data"));
    }

    /// <summary>
    /// The order matters: records are put in place in this order, and the cut-off test relies on it
    /// to know which two are already new.
    /// </summary>
    private static readonly string[] BatchKeys = { "tower_data", "chapter_data", "user_chapter_data", "economy_data" };

    private static KeyValuePair<string, string>[] Batch(string value) => BatchKeys.Select(k => new KeyValuePair<string, string>(k, value)).ToArray();

    [Fact]
    public void A_batch_cut_off_while_it_is_put_in_place_is_finished_by_the_next_store_over_the_folder()
    {
        var store = Folder();
        store.SetStrings(Batch("old"));
        Assert.All(BatchKeys, k => Assert.Equal("old", store.GetString(k)));
        // The journal goes once the batch's records are flushed to disk (the frames hand them to a worker).
        Assert.True(File.Exists(store.JournalPath));
        Assert.Equal(BatchKeys.Length, store.UnflushedCount);
        _rt.Tick();
        store.FlushAll();
        Assert.Equal(0, store.UnflushedCount);
        Assert.False(File.Exists(store.JournalPath));

        var placed = 0;
        // The third replacement throws, so two records are in place and two are not when the batch
        // breaks off.
        store.BeforeReplace = _ => { if (++placed == 3) throw new IOException("power lost"); };
        store.SetStrings(Batch("new"));
        Assert.True(File.Exists(store.JournalPath));
        // Reads the files directly to see the half-placed state, which a store would hide by
        // finishing the batch.
        Assert.Equal(new[] { "new", "new", "old", "old" }, BatchKeys.Select(k => File.ReadAllText(store.PathOf(k))));

        var next = new FolderCloudStore(_folder);
        Assert.All(BatchKeys, k => Assert.Equal("new", next.GetString(k)));
        // All four have "old" as their previous text, including the two replaced before the cut,
        // so finishing a batch must not push "new" into the previous generation.
        Assert.All(BatchKeys, k => Assert.Equal("old", next.GetPreviousString(k)));
        Assert.False(File.Exists(next.JournalPath));
        Assert.True(_rt.LogSink.Contains("interrupted last time was finished", LogLevel.Warning));
    }

    [Fact]
    public void A_batch_that_cannot_be_written_in_full_changes_no_record()
    {
        var store = Folder();
        store.SetStrings(Batch("old"));
        // A directory under the temporary file's name makes the third record's write fail before
        // any record has been replaced.
        Directory.CreateDirectory(store.PathOf("user_chapter_data") + ".tmp");
        store.SetStrings(Batch("new"));
        Assert.All(BatchKeys, k => Assert.Equal("old", new FolderCloudStore(_folder).GetString(k)));
        Assert.True(_rt.LogSink.Contains("every record is kept as it was", LogLevel.Error));
        // GetFiles does not list directories, so the blocking one is not counted; the temporary
        // files of the other records must be gone.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }
}
