/*
 * Builds a small match screen in code, so the bridge's user data, room and ping can be seen and
 * its search and disconnect tried by hand or from a test. Build creates the object and BuildAll
 * fills its public fields, using Row for the player and for each of the two members. After that
 * the screen keeps itself current: sync components on the images and labels follow the bridge's
 * users, and MatchRoomStatus checks room and ping on every frame. The two buttons call the bridge
 * directly.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.UI.SyncData;
using Quarnfell.Engine;
using Quarnfell.Engine.Online;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>Shows the bridge's room and ping, rebuilding the text only when one of them moved.</summary>
public class MatchRoomStatus : Component
{
    public Label? label;
    /// <summary>
    /// Starts as an empty string and not null, because null is what the bridge gives when there is
    /// no room. The first frame therefore sees a change and writes the text even then.
    /// </summary>
    private string? _room = "";
    private int _ping = -1;

    protected override void OnFrame()
    {
        var room = SmartFoxBridge.currentRoom?.Name;
        if (room == _room && SmartFoxBridge.Ping == _ping) return;
        // Both values are remembered before the label is checked, so a frame without a label still
        // counts as shown, and the text is next written when room or ping changes.
        _room = room;
        _ping = SmartFoxBridge.Ping;
        if (label.Exists()) label.Text = $"Room: {room ?? "none"}    Ping: {_ping} ms";
    }
}

/// <summary>
/// The test-only match room: the local player's row and the rows of members 0 and 1, each an avatar, a name and a
/// trophy count bound to the bridge, a status line with the room and the ping, and Find match / Disconnect buttons.
/// </summary>
public sealed class MatchRoomTestScene
{
    public const string Name = "MatchRoomTestScene";

    public Image UserAvatar = null!;
    public Label UserName = null!, UserTrophy = null!;
    /// <summary>
    /// In the three member arrays, slot i belongs to the bridge's user index i. The slots are empty
    /// until BuildAll has run.
    /// </summary>
    public readonly Image[] MemberAvatars = new Image[2];
    public readonly Label[] MemberNames = new Label[2];
    public readonly Label[] MemberTrophies = new Label[2];
    public Label Status = null!;
    public Button FindMatch = null!, Disconnect = null!;
    /// <summary>
    /// Empty until a search fails, then the name of the latest reason. A later successful search
    /// does not clear it.
    /// </summary>
    public string LastFindMatchFailure = "";

    public static MatchRoomTestScene Build()
    {
        // The public fields are declared non-null but are filled only by BuildAll, so callers
        // should get the object from here and not from the constructor.
        var s = new MatchRoomTestScene();
        s.BuildAll();
        return s;
    }

    private void BuildAll()
    {
        var canvas = UIBuilder.Canvas("MatchRoomCanvas");
        var root = canvas.Transform;
        UIBuilder.Box(UIBuilder.Fill("Backdrop", root), UIStyle.PanelInset, 0f);
        var panel = UIBuilder.Panel(root, Vector2.Zero, new Vector2(940, 620), "MatchPanel");
        var title = UIBuilder.Label(panel.Transform, "Match room", UIStyle.TitleSize, TextAlign.UpperCenter, "Title");
        title.RectTransform.OffsetMax = new Vector2(0, -22);
        title.Bold = true;

        var (avatar, name, trophy) = Row(panel.Transform, "You", 150, highlight: true);
        UserAvatar = avatar;
        UserName = name;
        UserTrophy = trophy;
        avatar.SceneObject.AddComponent<CommonSyncUserAvatar>();
        name.SceneObject.AddComponent<CommonSyncUserName>();
        trophy.SceneObject.AddComponent<CommonSyncUserTrophy>();
        // Rows are 124 high and placed 140 apart, at 150 for the player, then 10 and -130, which
        // leaves a gap of 16 between them.
        for (var i = 0; i < 2; i++)
        {
            (MemberAvatars[i], MemberNames[i], MemberTrophies[i]) = Row(panel.Transform, "Player " + (i + 1), 10 - 140 * i, highlight: false);
            // All lambdas made in a for loop share the one variable i, which ends at 2. The copy
            // gives each row its own index whenever its callback runs.
            var index = i;
            MemberAvatars[i].SceneObject.AddComponent<CommonSyncOtherAvatar>(b => b.userIndex = index);
            MemberNames[i].SceneObject.AddComponent<CommonSyncOtherName>(b => b.userIndex = index);
            MemberTrophies[i].SceneObject.AddComponent<CommonSyncOtherTrophy>(b => b.userIndex = index);
        }

        var statusRect = UIBuilder.Element("Status", panel.Transform, new Vector2(0f, 0f), new Vector2(40, 34), new Vector2(460, 56));
        // The starting text matches what MatchRoomStatus writes with no room and a ping of 0, so
        // nothing jumps on the first frame.
        Status = UIBuilder.Label(statusRect.Transform, "Room: none    Ping: 0 ms", UIStyle.SmallSize, TextAlign.MiddleLeft, "StatusText");
        Status.Color = UIStyle.TextMuted;
        statusRect.SceneObject.AddComponent<MatchRoomStatus>().label = Status;

        // The three callbacks before the last are left null: only a failure is recorded here,
        // while names, trophies and room reach the screen through the sync components and the
        // status line.
        FindMatch = UIBuilder.Button(panel.Transform, "Find match", new Vector2(140, -258), new Vector2(200, 60), () =>
            SmartFoxBridge.FindMatch(new DataObject(), null, null, null, reason => LastFindMatchFailure = reason.ToString()));
        Disconnect = UIBuilder.Button(panel.Transform, "Disconnect", new Vector2(345, -258), new Vector2(170, 60), SmartFoxBridge.Disconnect);
    }

    /// <summary>One member row: a portrait, the name, and the trophies under a small caption.</summary>
    private static (Image Avatar, Label Name, Label Trophy) Row(Transform panel, string caption, float y, bool highlight)
    {
        // The row hangs from the panel's centre, so y is an offset from the middle. The parts
        // inside hang from its left or right edge, which keeps the trophies at the right side if
        // the width changes.
        var row = UIBuilder.Element(caption, panel, new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(860, 124));
        var box = UIBuilder.Box(row, highlight ? UIStyle.PanelInset : UIStyle.Panel, UIStyle.ControlRadius, shadow: true);
        box.OutlineColor = highlight ? UIStyle.Accent : UIStyle.PanelEdge;
        box.OutlineThickness = highlight ? 2.5f : 1.5f;

        var portrait = UIBuilder.Element("Avatar", row.Transform, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(100, 100));
        var avatar = portrait.SceneObject.AddComponent<Image>();

        // The text column starts at 140, which is the portrait's offset of 16 plus its width of
        // 100 and a gap of 24.
        var tag = UIBuilder.Element("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(140, 26), new Vector2(360, 34));
        UIBuilder.Label(tag.Transform, caption, UIStyle.SmallSize, TextAlign.MiddleLeft).Color = UIStyle.TextMuted;
        var nameRect = UIBuilder.Element("Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(140, -14), new Vector2(420, 44));
        // The dots stand in until the sync component that the caller adds to this label writes the
        // real name; the trophy label works the same way.
        var name = UIBuilder.Label(nameRect.Transform, "...", UIStyle.TitleSize - 4, TextAlign.MiddleLeft, "NameText");

        var trophyTag = UIBuilder.Element("TrophyCaption", row.Transform, new Vector2(1f, 0.5f), new Vector2(-24, 26), new Vector2(240, 34));
        UIBuilder.Label(trophyTag.Transform, "Trophies", UIStyle.SmallSize, TextAlign.MiddleRight).Color = UIStyle.TextMuted;
        var trophyRect = UIBuilder.Element("Trophy", row.Transform, new Vector2(1f, 0.5f), new Vector2(-24, -14), new Vector2(240, 44));
        var trophy = UIBuilder.Label(trophyRect.Transform, "...", UIStyle.TitleSize - 4, TextAlign.MiddleRight, "TrophyText");
        trophy.Color = UIStyle.Accent;
        return (avatar, name, trophy);
    }
}
