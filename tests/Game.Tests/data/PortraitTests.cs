/*
 * Walks the hero, captain, troop, pet, enemy and boss lists of the loaded catalogue, resolves each
 * entry's stats and then its avatar, and checks the sprite that comes back. The core runtime is
 * made for the test and disposed after it, and its log must hold no errors at the end.
 */
using Quarnfell.Engine;
using Quarnfell.Game.Tests.core;
using Quarnfell.GameData;

namespace Quarnfell.Game.Tests.data;

/// <summary>Every character shipped has its own portrait, which the battle HUD and the lobby screens show.</summary>
public sealed class PortraitTests : IDisposable
{
    private readonly CoreTestRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Every_character_names_a_portrait_of_its_own_that_loads()
    {
        var set = GameCatalogues.Load(ContentCatalogue.Current);
        var seen = new HashSet<Texture>();
        var characters = set.CharacterAssetMap!;
        var count = 0;
        var lists = new[] { characters.HeroMap, characters.CaptainMap, characters.TroopMap, characters.PetMap, characters.EnemyMap, characters.BossMap };
        foreach (var entry in lists.SelectMany(l => l))
        {
            var stats = entry.Data.LoadAssetAsync().WaitForCompletion()!;
            var id = stats.StringID;
            Assert.False(string.IsNullOrEmpty(stats.Avatar.key), $"{id} has no portrait");
            var sprite = stats.Avatar.LoadAssetAsync().WaitForCompletion();
            Assert.NotNull(sprite);
            Assert.Equal(128f, sprite!.Region.Width);
            // Add returns false for a texture already in the set, so two characters whose sprites
            // come from one texture fail here, even with different regions.
            Assert.True(seen.Add(sprite.Texture), $"{id} shares its portrait");
            count++;
        }
        Assert.True(count >= 13);
        Assert.Equal(0, _rt.LogSink.Count(LogLevel.Error));
    }
}
