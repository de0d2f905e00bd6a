/*
 * Builds a small match screen in code and wires it so that a login, a search and a result each
 * change which parts are visible. Everything but the backdrop, title and connector starts hidden.
 * A successful login reveals the find button and enables the result listener; the button then has
 * the loading panel and the matching listener to work with, and the result listener holds one
 * panel for each outcome. The opponent's row is built by one helper for the matching view and the
 * result panels, and sync components fill it from member 0.
 */
using System.Numerics;
using Brennix.Base;
using Brennix.UI.Common;
using Brennix.UI.SyncData;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell.Game.Tests.dormant.online;

/// <summary>Eight dots around a circle with a bright one going round, on real time.</summary>
public class MatchSpinner : Component
{
    public RoundedBox[] dots = [];
    private float _phase;

    protected override void OnFrame()
    {
        // The phase stays in 0 to 1 and grows by 1.5 a second, so one turn takes two thirds of a
        // second. Unscaled time keeps it turning while the game's time scale is 0.
        _phase = (_phase + GameTime.UnscaledDeltaTime * 1.5f) % 1f;
        for (var i = 0; i < dots.Length; i++)
        {
            // Adding 1 before the remainder keeps the value from going negative, as C# keeps the
            // sign of the left operand. With 8 dots and phase 0.25, dot 2 has lag 0 and alpha 1,
            // dot 3 has lag 0.125 and alpha about 0.91, and dot 1 has lag 0.875 and alpha about
            // 0.34.
            var lag = ((i / (float)dots.Length) - _phase + 1f) % 1f;
            var c = UIStyle.Accent;
            dots[i].Color = new Color(c.R, c.G, c.B, 0.25f + 0.75f * (1f - lag));
        }
    }
}

/// <summary>
/// The test-only match screen: a connector for a player, Find match with a dimmed loading panel, a matching
/// listener over the opponent's row, the three result panels (each with the opponent and its trophies), play again
/// and quit.
/// </summary>
public sealed class MatchTestScene
{
    public const string Name = "MatchTestScene";
    public static readonly Color Gold = Color.FromBytes(255, 196, 48);
    public static readonly Color GreyBlue = Color.FromBytes(120, 140, 170);
    public static readonly Color Silver = Color.FromBytes(200, 206, 214);

    public SFSConnector Connector = null!;
    public FindMatchButton FindMatch = null!;
    public SceneObject Loading = null!;
    public MatchingListener Matching = null!;
    public GameResultListener Results = null!;
    /// <summary>
    /// Both dictionaries are filled by ResultPanel under the panel's text key, such as
    /// "match_victory", so a test can reach the labels of one outcome.
    /// </summary>
    public readonly Dictionary<string, Label> Titles = [];
    public readonly Dictionary<string, Label> OpponentTrophies = [];

    public static MatchTestScene Build()
    {
        var s = new MatchTestScene();
        s.BuildAll();
        return s;
    }

    private static string T(string key) => Localization.To(key);

    private void BuildAll()
    {
        Connector = new SceneObject("Connector").AddComponent<SFSConnector>();
        var canvas = UIBuilder.Canvas("MatchCanvas");
        var root = canvas.Transform;
        UIBuilder.Box(UIBuilder.Fill("Backdrop", root), UIStyle.PanelInset, 0f);
        var title = UIBuilder.Label(root, "Arena", UIStyle.TitleSize, TextAlign.UpperCenter, "Title");
        title.RectTransform.OffsetMax = new Vector2(0, -30);
        title.Bold = true;

        var matching = UIBuilder.Element("Matching", root, new Vector2(0.5f, 0.5f), new Vector2(0, 180), new Vector2(700, 90));
        Matching = matching.SceneObject.AddComponent<MatchingListener>();
        OpponentRow(matching.Transform, "MatchingOpponent");
        // Hidden until a match is joined; the window fixture waits for this object to become
        // active as its sign of the join.
        matching.SceneObject.SetActive(false);

        var find = UIBuilder.Button(root, T("match_find"), new Vector2(0, -290), new Vector2(240, 64), null, "FindMatch");
        FindMatch = find.SceneObject.AddComponent<FindMatchButton>();
        // Shown once logged in, so the button follows the client the connector made.
        find.SceneObject.SetActive(false);
        Connector.onLoginSuccess.AddListener(() => find.SceneObject.SetActive(true));

        var results = new SceneObject("Results");
        Results = results.AddComponent<GameResultListener>();
        // The text key serves as the panel's object name, the source of its title and its
        // dictionary key, so each outcome needs a key of its own.
        Results.winResult = ResultPanel(root, "match_victory", Gold);
        Results.loseResult = ResultPanel(root, "match_defeat", GreyBlue);
        Results.tieResult = ResultPanel(root, "match_draw", Silver);
        // The bridge's connect replaces its command tables, so the result listener is enabled after the login.
        results.SetActive(false);
        Connector.onLoginSuccess.AddListener(() => results.SetActive(true));

        Loading = LoadingPanel(root);
        // Both references are set here because the button is created before the loading panel
        // exists. It is still inactive at this point, so no click can come before them.
        FindMatch.loadingPanel = Loading;
        FindMatch.matchingListener = Matching;
    }

    /// <summary>The opponent's name and trophies, bound to member 0.</summary>
    private static Label OpponentRow(Transform parent, string name)
    {
        // The name and trophy labels show "..." until their sync components write to them. The
        // trophy label is returned so that a result panel can record it; the matching view has no
        // use for it.
        var row = UIBuilder.Element(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 80));
        var box = UIBuilder.Box(row, UIStyle.Panel, UIStyle.ControlRadius, shadow: true);
        box.OutlineColor = UIStyle.PanelEdge;
        box.OutlineThickness = 1.5f;
        var caption = UIBuilder.Element("Caption", row.Transform, new Vector2(0f, 0.5f), new Vector2(24, 18), new Vector2(260, 30));
        UIBuilder.Label(caption.Transform, T("match_opponent"), UIStyle.SmallSize, TextAlign.MiddleLeft).Color = UIStyle.TextMuted;
        var nameRect = UIBuilder.Element("Name", row.Transform, new Vector2(0f, 0.5f), new Vector2(24, -14), new Vector2(300, 40));
        UIBuilder.Label(nameRect.Transform, "...", UIStyle.BodySize, TextAlign.MiddleLeft, "NameText").SceneObject
            .AddComponent<CommonSyncOtherName>(b => b.userIndex = 0);
        var trophyRect = UIBuilder.Element("Trophy", row.Transform, new Vector2(1f, 0.5f), new Vector2(-24, 0), new Vector2(200, 44));
        var trophy = UIBuilder.Label(trophyRect.Transform, "...", UIStyle.TitleSize - 4, TextAlign.MiddleRight, "TrophyText");
        trophy.Color = UIStyle.Accent;
        trophy.SceneObject.AddComponent<CommonSyncOtherTrophy>(b => b.userIndex = 0);
        return trophy;
    }

    private SceneObject ResultPanel(Transform root, string key, Color colour)
    {
        // The full-screen shade is the parent of the panel and is what the method returns, so
        // switching this one object shows or hides the dimming, the title, the row and the buttons
        // together.
        var shade = UIBuilder.Fill(key, root);
        UIBuilder.Box(shade, UIStyle.Backdrop, 0f);
        var panel = UIBuilder.Panel(shade.Transform, Vector2.Zero, new Vector2(720, 440), "Panel");
        panel.OutlineColor = colour;
        panel.OutlineThickness = 3f;
        var title = UIBuilder.Label(panel.Transform, T(key), 64f, TextAlign.UpperCenter, "ResultTitle");
        title.RectTransform.OffsetMax = new Vector2(0, -36);
        title.Color = colour;
        title.Bold = true;
        Titles[key] = title;
        OpponentTrophies[key] = OpponentRow(panel.Transform, "Opponent");
        var again = UIBuilder.Button(panel.Transform, T("match_play_again"), new Vector2(-130, -150), new Vector2(220, 60), null, "PlayAgain");
        again.SceneObject.AddComponent<PlayAgainButton>();
        var quit = UIBuilder.Button(panel.Transform, T("Quit"), new Vector2(130, -150), new Vector2(220, 60), null, "Quit");
        quit.SceneObject.AddComponent<QuitGameButton>(b => b.isInGamePlay = true);
        // Switched off only after all children are in place; the result listener gets the panel
        // hidden.
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }

    private static SceneObject LoadingPanel(Transform root)
    {
        var shade = UIBuilder.Fill("Loading", root);
        UIBuilder.Box(shade, UIStyle.Backdrop, 0f);
        var label = UIBuilder.Label(shade.Transform, T("match_finding"), UIStyle.BodySize, TextAlign.MiddleCenter, "LoadingText");
        // Pulling the lower edge down by 120 moves the centred text below the spinner, which sits
        // 40 above the middle.
        label.RectTransform.OffsetMin = new Vector2(0, -120);
        var spinner = UIBuilder.Element("Spinner", shade.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(96, 96));
        var dots = new RoundedBox[8];
        for (var i = 0; i < dots.Length; i++)
        {
            // Dots are spaced evenly by angle on a circle of radius 36: for i = 2 of 8 the angle
            // is a quarter turn and the dot lies at (0, 36). A 16 wide box with corner radius 8
            // comes out round, and 36 + 8 = 44 stays inside the 96 wide spinner.
            var a = i / (float)dots.Length * MathF.Tau;
            var dot = UIBuilder.Element("Dot" + i, spinner.Transform, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a) * 36, MathF.Sin(a) * 36), new Vector2(16, 16));
            dots[i] = UIBuilder.Box(dot, UIStyle.Accent, 8f);
        }
        // Until this assignment the spinner has an empty array and its frame loop does nothing.
        // The order of the array is the order in which the bright dot travels.
        spinner.SceneObject.AddComponent<MatchSpinner>().dots = dots;
        shade.SceneObject.SetActive(false);
        return shade.SceneObject;
    }
}
