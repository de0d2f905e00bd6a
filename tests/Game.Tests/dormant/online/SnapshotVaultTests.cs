/*
 * Checks how SnapshotVault orders, limits and looks up snapshots by delivery time. Add places a
 * snapshot newest first and keeps at most 120, Get returns the newest one or the pair around a
 * time, and GetClosestTime picks the nearer of that pair. The vaults are filled directly, so no
 * server or clock is involved.
 */
using Brennix.Base;
using Xunit;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class SnapshotVaultTests
{
    private static SnapshotVault Vault(params long[] times)
    {
        var vault = new SnapshotVault();
        foreach (var t in times) vault.Add(new Snapshot(0, t));
        return vault;
    }

    /// <summary>
    /// With 100, 200 and 300 held, 250 falls between 200 and 300. At or past the newest, both
    /// places hold the same object, and before the oldest there is no pair at all.
    /// </summary>
    [Theory]
    [InlineData(250, 200L, 300L)]
    [InlineData(300, 300L, 300L)]
    [InlineData(400, 300L, 300L)]
    [InlineData(100, 100L, 200L)]
    [InlineData(50, null, null)]
    public void The_bracket_holds_the_newest_at_or_before_and_the_one_after(long t, long? older, long? newer)
    {
        // Added out of order: the vault keeps them newest first.
        var vault = Vault(100, 300, 200);
        Assert.Equal([300L, 200L, 100L], vault.GetSnapshots().Select(s => s.DeliveryTime));

        var pair = vault.Get(t);
        if (older is null)
        {
            Assert.Null(pair);
            Assert.Null(vault.GetClosestTime(t));
            return;
        }
        Assert.Equal(older, pair![SnapshotVault.Older].DeliveryTime);
        Assert.Equal(newer, pair[SnapshotVault.Newer].DeliveryTime);
        if (older == newer) Assert.Same(pair[SnapshotVault.Older], pair[SnapshotVault.Newer]);
    }

    [Fact]
    public void A_full_vault_drops_its_oldest_and_never_holds_more_than_120()
    {
        var vault = new SnapshotVault();
        // Times 1 to 125 overflow the limit by five, so 1 to 5 are dropped and 6 is the oldest
        // left.
        for (var t = 1; t <= 125; t++) vault.Add(new Snapshot(0, t));
        Assert.Equal(120, vault.GetVaultCount());
        Assert.Equal(125, vault.Get()!.DeliveryTime);
        Assert.Equal(6, vault.GetSnapshots()[^1].DeliveryTime);

        // An old arrival into a full vault still costs the oldest its place, then goes last.
        vault.Add(new Snapshot(0, 2));
        Assert.Equal(120, vault.GetVaultCount());
        Assert.Equal(2, vault.GetSnapshots()[^1].DeliveryTime);
        // Adding 2 pushed out 6, which leaves 7 just ahead of it.
        Assert.Equal(7, vault.GetSnapshots()[^2].DeliveryTime);
    }

    [Fact]
    public void Equal_times_go_after_those_already_held()
    {
        var first = new Snapshot(1, 200);
        var second = new Snapshot(2, 200);
        var vault = Vault(300, 100);
        vault.Add(first);
        vault.Add(second);
        Assert.Equal([300L, 200L, 200L, 100L], vault.GetSnapshots().Select(s => s.DeliveryTime));
        Assert.Same(first, vault.GetSnapshots()[1]);
        Assert.Same(second, vault.GetSnapshots()[2]);
        // The comparer is negative when its first argument is later, which makes a sort run newest
        // first.
        Assert.True(new SortSnapshots().Compare(new Snapshot(0, 300), new Snapshot(0, 100)) < 0);
    }

    /// <summary>
    /// For 130 the distances are 30 and 70, so 100 wins. For 150 both are 50.
    /// </summary>
    [Theory]
    [InlineData(130, 100L)]
    [InlineData(150, 200L)] // a tie takes the newer
    [InlineData(170, 200L)]
    public void The_closest_time_is_the_nearer_of_the_pair(long t, long expected)
    {
        Assert.Equal(expected, Vault(100, 200).GetClosestTime(t)!.DeliveryTime);
    }

    [Fact]
    public void An_empty_vault_has_nothing()
    {
        var vault = new SnapshotVault();
        Assert.Null(vault.Get());
        Assert.Null(vault.Get(0));
        Assert.Equal(0, vault.GetVaultCount());
    }
}
