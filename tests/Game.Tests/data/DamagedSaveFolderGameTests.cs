/*
 * Plays a launch, some damage to the save folder and a second launch, then checks which records
 * the game ends up with. ExistingPlayer writes the records through GameDataManager into a real
 * folder, a test spoils one file, and Relaunch loads everything again through a new store. The
 * last test uses the fixture's in-memory store instead and makes its writes fail.
 */
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.GameData;
using K = Quarnfell.GameData.GameDataConstant;

namespace Quarnfell.Game.Tests.data;

/// <summary>The game's records over a save folder damaged between two launches, and over one that cannot be written.</summary>
public sealed class DamagedSaveFolderGameTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarnfell-damaged-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that never creates the folder ends up here too: deleting a folder that does not
        // exist throws DirectoryNotFoundException, which is an IOException.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Record(string key) => Path.Combine(_folder, key + ".json");

    /// <summary>An existing player with 1,000 gold, saved twice so that each record has a good previous generation.</summary>
    private StoreFixture ExistingPlayer()
    {
        var f = new StoreFixture(new FolderCloudStore(_folder));
        f.WriteExistingPlayer();
        GameDataManager.UserEconomyData.UserGold = 1000;
        GameDataManager.SaveUserEconomyData();
        GameDataManager.CharacterUserData.AddCaptainCard("Captain1", 1);
        GameDataManager.SaveCharacterUser();
        GameDataManager.SaveCharacterUser();
        // The second save moves the first to the .bak file, so the record now holds 1200 gold and
        // its previous generation 1000. A test that finds 1000 after a relaunch knows that the
        // backup was read.
        GameDataManager.UserEconomyData.UserGold = 1200;
        GameDataManager.SaveUserEconomyData();
        return f;
    }

    private static void Relaunch(StoreFixture f, string folder)
    {
        // The new store must be installed before the relaunch, so that the records come from the
        // disk and not from anything the old store object still holds.
        PlatformServices.Install<ICloudStore>(f.Rt.Runtime, new FolderCloudStore(folder));
        f.Relaunch();
        GameDataManager.LoadStartData();
    }

    [Theory]
    [InlineData(K.USER_ECONOMY_DATA, "")]
    [InlineData(K.USER_ECONOMY_DATA, " \r\n ")]
    [InlineData(K.CHARACTER_USER_DATA, "")]
    public void A_blank_record_file_is_unreadable_and_its_previous_generation_survives_the_next_save(string key, string blank)
    {
        using var f = ExistingPlayer();
        var previous = File.ReadAllText(Record(key) + ".bak");
        File.WriteAllText(Record(key), blank);

        Relaunch(f, _folder);

        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"\"{key}\" cannot be read"));
        Assert.Equal(previous, StoreFixture.HeldText(key));
        // The unreadable file is kept under a .bad- name, and exactly one such copy may exist.
        Assert.Single(Directory.GetFiles(_folder, key + ".bad-*.json"));
        Assert.Null(GameDataManager.FirstDataRoutine);
        if (key == K.USER_ECONOMY_DATA)
        {
            Assert.Equal(1000, GameDataManager.UserEconomyData.UserGold);
            // The gold is changed to 5 so that this save has something new to write; the backup
            // must still hold the older text afterwards.
            GameDataManager.UserEconomyData.SetUserGold(5);
            GameDataManager.SaveUserEconomyData();
        }
        else GameDataManager.SaveCharacterUser();
        // The good previous generation is still there: the blank text never became it.
        Assert.Equal(previous, File.ReadAllText(Record(key) + ".bak"));
    }

    [Fact]
    public void A_record_path_that_is_a_folder_gives_one_error_naming_the_key_and_the_previous_generation()
    {
        using var f = ExistingPlayer();
        File.Delete(Record(K.USER_ECONOMY_DATA));
        // A folder now stands where the record file belongs, so reading it fails although the path
        // exists. It must still be there after the launch.
        Directory.CreateDirectory(Record(K.USER_ECONOMY_DATA));

        Relaunch(f, _folder);

        var error = Assert.Single(f.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"\"{K.USER_ECONOMY_DATA}\"", error.Message);
        Assert.Equal(1000, GameDataManager.UserEconomyData.UserGold);
        Assert.True(Directory.Exists(Record(K.USER_ECONOMY_DATA)));
    }

    [Fact]
    public void A_store_that_cannot_write_logs_no_save_and_tells_the_player_once()
    {
        using var f = new StoreFixture();
        f.WriteExistingPlayer();
        var notices = new List<string>();
        Action<Dictionary<string, object>?> listener = payload => notices.Add((string)payload!["text"]);
        EventDispatcher.RegisterListener(SaveFailureNotice.EventKey, listener);
        try
        {
            f.Memory.FailWrites = true;
            // Clearing the log drops the lines of the set-up, so the counts below cover only the
            // three failing calls.
            f.Log.Clear();

            GameDataManager.SaveUserEconomyData();
            GameDataManager.SaveCharacterUser();
            GameDataManager.DiscardPlayData();

            Assert.DoesNotContain(f.Log.Messages(), m => m.StartsWith("SaveData "));
            // Each of the three calls logs its own error, but the player gets a single notice.
            Assert.Equal(3, f.Log.Count(LogLevel.Error));
            Assert.Equal(new[] { "Progress cannot be saved: the save folder is not writable." }, notices);
        }
        finally { EventDispatcher.RemoveListener(SaveFailureNotice.EventKey, listener); }
    }
}
