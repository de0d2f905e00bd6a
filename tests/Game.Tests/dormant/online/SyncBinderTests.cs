/*
 * Checks that the sync binders copy the bridge's user data into labels and images on their scene
 * objects. Binders for other members pick a member by userIndex, read it when enabled inside a
 * room, and afterwards follow the events posted under ids such as "1_basic". Binders for the local
 * user show the logged-in name, a built-in portrait and fixed amounts. The tests put the bridge
 * into the wanted state first and enable the binder after that, because what it shows at first
 * depends on that state.
 */
using Brennix.Base;
using Brennix.UI.SyncData;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.dormant.online;

public sealed class SyncBinderTests : IDisposable
{
    private readonly OnlineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A label object carrying the binder, made inactive so the binder's fields are set before it is enabled.</summary>
    private static (T Binder, Label Label) Text<T>(int index = 0, bool enable = true) where T : CommonSyncText, new()
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        obj.AddComponent<UIRect>();
        var label = obj.AddComponent<Label>();
        // The text "authored" is a marker: if it is still there later, the binder has not written
        // to the label.
        label.Text = "authored";
        var binder = obj.AddComponent<T>();
        // Only the binders for other members have a userIndex, so for the local ones the index
        // argument has no effect.
        if (binder is CommonSyncOtherText other) other.userIndex = index;
        if (enable) obj.SetActive(true);
        return (binder, label);
    }

    private static (CommonSyncOtherAvatar Binder, Image Image) Avatar(int index)
    {
        var obj = new SceneObject("Avatar");
        obj.SetActive(false);
        obj.AddComponent<UIRect>();
        var image = obj.AddComponent<Image>();
        var binder = obj.AddComponent<CommonSyncOtherAvatar>(b => b.userIndex = index);
        obj.SetActive(true);
        return (binder, image);
    }

    private void JoinWithOnePlayer()
    {
        var room = _f.Server.CreateRoom("Match");
        _f.Player("100");
        _f.ConnectBridge();
        _f.Server.Join(_f.Id("100"), room.Id);
        _f.Server.Join(_f.BridgeId, room.Id);
        // Leaves "100" as member 0 and index 1 vacant, which the tests use to watch a binder whose
        // member has not arrived.
        _f.Wait(() => SmartFoxBridge.GetAllUserInRoom().Count == 1, "the first member");
    }

    [Fact]
    public void A_member_binder_shows_the_placeholder_then_what_the_bridge_posts()
    {
        JoinWithOnePlayer();
        var (_, first) = Text<CommonSyncOtherName>(0);
        var (_, name) = Text<CommonSyncOtherName>(1);
        var (_, trophy) = Text<CommonSyncOtherTrophy>(1);
        var (_, image) = Avatar(1);
        // Member 0 was in the room before the binder was enabled, so its name shows at once
        // without a new event.
        Assert.Equal("100", first.Text);
        Assert.Equal(("...", "..."), (name.Text, trophy.Text));
        Assert.Same(SmartFoxBridge.GetTemplateAvatar(), image.Sprite);
        Assert.NotNull(image.Sprite);

        _f.Player("200");
        _f.Server.Join(_f.Id("200"), SmartFoxBridge.currentRoom!.Id);
        // Only the name is waited for. The trophy and the picture are checked straight afterwards,
        // so they must be in place by then.
        _f.Wait(() => name.Text == "200", "the second member's name");

        Assert.Equal("1,000", trophy.Text);
        Assert.Same(SmartFoxBridge.GetUserInfo(1)!.avatar, image.Sprite);
    }

    [Fact]
    public void A_disabled_member_binder_no_longer_changes_and_its_callback_has_left_the_entry()
    {
        JoinWithOnePlayer();
        var (binder, label) = Text<CommonSyncOtherName>(1);
        SmartFoxBridge.PostEvent("1_basic", new() { ["name"] = "first" });
        Assert.Equal("first", label.Text);

        binder.SceneObject.SetActive(false);
        SmartFoxBridge.PostEvent("1_basic", new() { ["name"] = "second" });

        Assert.Equal("first", label.Text);
        // A post drops an entry that has no callbacks left. The entry is gone after the second
        // post, so disabling the binder did remove its callback.
        Assert.False(SmartFoxBridge.HasListenerEntry("1_basic"));
    }

    [Fact]
    public void Outside_a_room_a_member_binder_shows_only_the_placeholder()
    {
        // The bot fills index 0 without a room. The data is there, so the placeholder comes from
        // being outside a room and not from a missing member.
        SmartFoxBridge.CreateBot();
        var (_, label) = Text<CommonSyncOtherName>(0);
        var (_, trophy) = Text<CommonSyncOtherTrophy>(0);

        Assert.Equal("BOT", SmartFoxBridge.GetUserInfo(0)!.name);
        Assert.Equal(("...", "..."), (label.Text, trophy.Text));
    }

    [Theory]
    [InlineData(false, "authored")]
    [InlineData(true, "posted")]
    public void The_rich_label_on_the_object_is_set_only_when_asked(bool useTextMeshPro, string richText)
    {
        var obj = new SceneObject("Both");
        obj.SetActive(false);
        obj.AddComponent<UIRect>();
        var plain = obj.AddComponent<Label>();
        var rich = obj.AddComponent<RichLabel>();
        rich.Text = "authored";
        obj.AddComponent<CommonSyncOtherName>(b => b.useTextMeshPro = useTextMeshPro);
        obj.SetActive(true);

        // The event reaches the binder outside a room too. The plain label changes in both rows,
        // and the flag only decides whether the rich one follows.
        SmartFoxBridge.PostEvent("0_basic", new() { ["name"] = "posted" });

        Assert.Equal("posted", plain.Text);
        Assert.Equal(richText, rich.Text);
    }

    [Fact]
    public void The_local_binders_show_the_user_the_built_in_portrait_and_the_fixed_amounts()
    {
        // Without a logged-in user the name binder leaves the label alone, where a member binder
        // would show "...".
        var (_, before) = Text<CommonSyncUserName>();
        Assert.Equal("authored", before.Text);

        _f.ConnectBridge();
        var (_, name) = Text<CommonSyncUserName>();
        var (_, trophy) = Text<CommonSyncUserTrophy>();
        var (_, normal) = Text<CommonSyncUserNormalTicket>();
        var (_, vip) = Text<CommonSyncUserVipTicket>();
        var (_, rank) = Text<CommonSyncUserRank>();
        var obj = new SceneObject("UserAvatar");
        obj.AddComponent<UIRect>();
        var image = obj.AddComponent<Image>();
        obj.AddComponent<CommonSyncUserAvatar>();

        Assert.Equal(SmartFoxBridge.user!.Name, name.Text);
        // The rank binder writes nothing here, so its label keeps the marker text.
        Assert.Equal(["100,000,000", "100,000,000", "100,000,000", "authored"], new[] { trophy.Text, normal.Text, vip.Text, rank.Text });
        Assert.Same(BuiltInResources.Current.LoadAsset<Sprite>("UserAvatar"), image.Sprite);
        Assert.NotNull(image.Sprite);
        // The local portrait must differ from the template picture that stands in for members who
        // have not arrived.
        Assert.NotSame(SmartFoxBridge.GetTemplateAvatar(), image.Sprite);
    }
}
