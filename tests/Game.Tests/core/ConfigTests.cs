/*
 * Covers how game settings are found, loaded from JSON and applied, along with event key names,
 * digests and the screenshot folder. Each test gets a runtime and a temporary content folder whose
 * catalogue lists GameConfig and GameConstant. The constructor writes the catalogue but neither
 * data file, so a test writes the files it needs and leaves out those it wants missing. Some tests
 * skip the loader and add assets straight to AssetRegistry, and others read the content folder
 * beside the test binaries.
 */
using Brennix.Base;
using Quarnfell.Engine;

namespace Quarnfell.Game.Tests.core;

public sealed class ConfigTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();
    /// <summary>
    /// The GUID gives each test case its own folder, so runs at the same time cannot overwrite each
    /// other's files.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "quarnfell-config-" + Guid.NewGuid().ToString("N"));

    public ConfigTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "data"));
        // In a raw string opened with two dollar signs, single braces are literal JSON and double
        // braces insert a value.
        File.WriteAllText(Path.Combine(_content, ContentCatalogue.CatalogueFileName), $$"""
            {"assets":[
              {"key":"GameConfig","kind":"data","path":"{{ConfigAssetLoader.GameConfigPath}}","type":"GameConfig"},
              {"key":"GameConstant","kind":"data","path":"{{ConfigAssetLoader.GameConstantPath}}","type":"Quarnfell.GameConstant"}
            ]}
            """);
    }

    public void Dispose()
    {
        _rt.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    private void Write(string relativePath, string text) => File.WriteAllText(Path.Combine(_content, relativePath), text);

    [Fact]
    public void A_new_config_asset_applies_sixty_frames_and_a_three_minute_sleep_time_out()
    {
        AssetRegistry.Current.Add(new GameConfig());
        // Zeroed first, so the 60 below can only come from InitConfig.
        _rt.Runtime.App.TargetFrameRate = 0;

        GameConfig.InitConfig();

        Assert.Equal(60, _rt.Runtime.App.TargetFrameRate);
        Assert.Equal(180, _rt.Runtime.App.SleepTimeout);
        // The whole log is compared, so any further message from InitConfig would fail the test.
        Assert.Equal(new[] { "SetConfig Mobile" }, _rt.LogSink.Messages());
    }

    [Fact]
    public void The_game_api_address_follows_the_development_flag_at_every_read()
    {
        // isDev is not set here, and the first read gives the dev address: a config made with new
        // has the flag on.
        var config = new GameConfig { _gameAPILinkDev = "dev", _gameAPILinkLive = "live" };
        AssetRegistry.Current.Add(config);

        Assert.Equal("dev", GameConfig.GAME_API_LINK);
        // The flag is changed on the registered object itself, and the next read must follow it,
        // so the address cannot be cached.
        config.isDev = false;
        Assert.Equal("live", GameConfig.GAME_API_LINK);
    }

    [Fact]
    public void The_asset_is_the_first_loaded_one_of_the_current_runtime()
    {
        var first = new GameConfig { versionCode = "1.1" };
        AssetRegistry.Current.Add(first);
        // With two assets registered, the earlier one wins.
        AssetRegistry.Current.Add(new GameConfig { versionCode = "9.9" });
        Assert.Equal("1.1", GameConfig.VersionCode);

        // A new runtime starts with an empty registry, so a config remembered from the old one
        // would show up here in place of the exception. Teardown disposes the old runtime a second
        // time, so its Dispose must accept a repeated call.
        _rt.Runtime.Dispose();
        var next = new Runtime();
        // The second runtime is not owned by _rt, so it is disposed here even when a check fails.
        try
        {
            var ex = Assert.Throws<InvalidOperationException>(() => GameConfig.Instance);
            Assert.Contains("No GameConfig data asset is loaded", ex.Message);
            AssetRegistry.Current.Add(new GameConfig { versionCode = "2.0" });
            Assert.Equal("2.0", GameConfig.VersionCode);
        }
        finally { next.Dispose(); }
    }

    [Fact]
    public void The_shipped_assets_load_with_the_development_flag_off()
    {
        ConfigAssetLoader.LoadConfigAssets(Path.Combine(AppContext.BaseDirectory, "content"));

        // The shipped file must switch the flag off, because a new GameConfig starts with it on.
        Assert.False(GameConfig.IsDev);
        Assert.Equal(60, GameConfig.TargetFrameRate);
        Assert.Equal(180, GameConfig.TimeSleepScreen);
        Assert.Equal(GameConstant.SquadTypeEnum.Circle, GameConstant.RECT_SQUAD_HERO);
        Assert.Equal(12f, GameConstant.DISTANCE_TELEPORT_FOLLOW_HERO);
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Boot_loads_the_config_through_the_catalogue_and_the_dev_option_turns_the_flag_on(bool dev)
    {
        _rt.Runtime.App.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var options = Quarnfell.App.CommandLine.Parse(dev ? new[] { "--dev" } : Array.Empty<string>(), out _)!;

        Quarnfell.App.Boot.Configure(_rt.Runtime, options);

        Assert.Equal(dev, GameConfig.IsDev);
        // The catalogue and the registry must hold the same object; with two copies, turning on
        // the flag in one would not be seen through the other.
        Assert.Same(ContentCatalogue.Current.Loaded("GameConfig"), AssetRegistry.Current.First<GameConfig>());
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }

    /// <summary>
    /// The three cases are a file that does not exist, JSON cut off halfway and a value of the
    /// wrong type. The cut one has already read isDev as true, which must not survive: the fallback
    /// has it off.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"isDev\": true, \"targetFrameRate\": ")]
    [InlineData("{ \"targetFrameRate\": \"fast\" }")]
    public void A_missing_or_broken_config_is_logged_and_starts_with_the_shipped_values(string? text)
    {
        if (text is not null) Write(ConfigAssetLoader.GameConfigPath, text);
        // A good second asset shows that one failed file does not stop the next from loading. The
        // value 1 reads as Square, and DEFAULT_MOVE_SPEED, absent from the JSON, keeps its
        // built-in 5.
        Write(ConfigAssetLoader.GameConstantPath, "{ \"_RECT_SQUAD_HERO\": 1, \"_NUM_COLUMN_SQUAD\": 4 }");

        ConfigAssetLoader.LoadConfigAssets(_content);

        var errors = _rt.LogSink.Messages(LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("GameConfig", e));
        Assert.Equal(new[] { "Data asset data/GameConfig.json did not load; using the built-in GameConfig values." }, _rt.LogSink.Messages(LogLevel.Warning));
        Assert.False(GameConfig.IsDev);
        Assert.Equal(60, GameConfig.TargetFrameRate);
        Assert.Equal(GameConstant.SquadTypeEnum.Square, GameConstant.RECT_SQUAD_HERO);
        Assert.Equal(4, GameConstant.NUM_COLUMN_SQUAD);
        Assert.Equal(5f, GameConstant.DEFAULT_MOVE_SPEED);
    }

    [Fact]
    public void A_formation_without_columns_is_refused_at_load()
    {
        // An empty object is valid and keeps the defaults, so the error checked below concerns the
        // constants.
        Write(ConfigAssetLoader.GameConfigPath, "{}");
        // Zero is below the minimum of 1, so the loader logs an error naming the file, field and
        // value, and uses 3 instead.
        Write(ConfigAssetLoader.GameConstantPath, "{ \"_NUM_COLUMN_SQUAD\": 0 }");

        ConfigAssetLoader.LoadConfigAssets(_content);

        Assert.Contains("data/GameConstant.json: _NUM_COLUMN_SQUAD must be 1 or more (was 0); using 3.", _rt.LogSink.Messages(LogLevel.Error));
        Assert.Equal(3, GameConstant.NUM_COLUMN_SQUAD);
    }

    [Fact]
    public void Every_event_key_is_distinct_lower_snake_case()
    {
        // Collects the string constants that name events by the patterns in their field names.
        // EVENT_DATA_KEY is left out because it is the key of a payload entry, not of an event.
        var keys = typeof(Constant).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && f.Name != nameof(Constant.EVENT_DATA_KEY)
                        && (f.Name.StartsWith("EVENT_") || f.Name.StartsWith("ON_") || f.Name.StartsWith("UI_")
                            || f.Name.Contains("EMPLOYED") || f.Name.Contains("RELEASED") || f.Name.Contains("RESCUED") || f.Name.Contains("RECEIVED")))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToList();

        // Guards against the filter quietly missing keys. Adding or removing an event constant
        // that it matches means updating this number.
        Assert.Equal(38, keys.Count);
        // Two constants with the same text would share one set of listeners.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Lower-case words joined by single underscores: gold_changed passes, while a capital, a
        // digit or a double underscore fails.
        Assert.All(keys, k => Assert.Matches("^[a-z]+(_[a-z]+)*$", k));
    }

    [Fact]
    public void Digests_are_lower_case_hexadecimal_and_compared_without_case()
    {
        using var md5 = System.Security.Cryptography.MD5.Create();
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5HashControl.GetMd5Hash(md5, ""));
        Assert.True(MD5HashControl.VerifyMd5Hash(md5, "", "D41D8CD98F00B204E9800998ECF8427E"));
        Assert.True(MD5HashControl.IsVerifyMD5Hash("quarnfell", "quarnfell"));
        // Case is ignored in the digest but not in the text: one capital letter makes a different
        // text.
        Assert.False(MD5HashControl.IsVerifyMD5Hash("Quarnfell", "quarnfell"));
    }

    [Fact]
    public void The_screenshot_folder_is_made_under_the_persistent_data_folder()
    {
        // Set before the component is added, because adding it is what creates the folder. The
        // save folder does not exist yet, so the missing parent has to be made too; being under
        // _content, it is deleted at teardown.
        _rt.Runtime.App.PersistentDataPath = Path.Combine(_content, "save");
        new SceneObject("Shots").AddComponent<ScreenShotCapture>();
        Assert.True(Directory.Exists(Path.Combine(_content, "save", "Screenshots")));
    }
}
