/*
 * Fills a scrolling leaderboard and decorates its rows by place. RankButton generates users on a
 * click and hands them to RankGUI.Show, which opens the panel and passes them to RankList; the
 * list binds its visible cells through RankItem.UpdateView. That method writes the texts first,
 * then runs the enabled decorations with the same zero-based index. Cells are recycled, so a
 * binding has to overwrite what the former user left behind.
 */
using Brennix.Core.Test;
using Brennix.Utilities;
using Newtonsoft.Json.Linq;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Image = Quarnfell.Engine.UI.Image;

namespace Brennix.UI.Common;

/// <summary>The leaderboard's recycling list of users.</summary>
public class RankList : BaseList<UserModel>
{
    /// <summary>Sets the list's own rectangle's lower-left offset to (0, <paramref name="value"/>).</summary>
    public void SetViewPortHeight(float value) => UIRects.Ensure(SceneObject).OffsetMin = new System.Numerics.Vector2(0f, value);
}

/// <summary>Top-place rank pictures: rows below the array's length show their picture and may hide their rank.</summary>
[Serializable]
public class TopRankImage
{
    public bool hideRankWhenTop = true;
    public bool useNewReference;
    public Label? userRank;
    public BrennixTextComponent? Rank;
    public Image? rankImage;
    public Sprite? defaultTopImage;
    /// <summary>
    /// The length decides what counts as a top place: with three entries, indexes 0 to 2 are top
    /// and index 3 takes defaultTopImage.
    /// </summary>
    public Sprite?[] topImage = Array.Empty<Sprite?>();

    public void Apply(int index)
    {
        // A recycled row may still show another place's picture, so it is hidden first; past the
        // array and without a default it stays hidden.
        rankImage.Live()?.SceneObject.SetActive(false);
        if (index < topImage.Length)
        {
            if (hideRankWhenTop)
            {
                // Nothing here turns the rank back on: RankItem.UpdateView does that through its
                // own reference, which must lead to the same object as this one.
                if (!useNewReference) userRank.Live()?.SceneObject.SetActive(false);
                else Rank?.GetTextObject()?.SetActive(false);
            }
            if (rankImage.Exists())
            {
                rankImage.SceneObject.SetActive(true);
                rankImage.Sprite = topImage[index];
            }
            return;
        }
        if (rankImage.Exists() && defaultTopImage is not null)
        {
            rankImage.SceneObject.SetActive(true);
            rankImage.Sprite = defaultTopImage;
        }
    }
}

/// <summary>Top-place row backgrounds: a picture and a colour by place, or the defaults.</summary>
[Serializable]
public class TopRankBackgroundImage
{
    public Image? rankBackGround;
    public bool changeBackGroundImage = true;
    public Sprite? defaultRankBackGroundImage;
    public Sprite?[] rankBackGroundTopImage = Array.Empty<Sprite?>();
    public bool changeBackGroundColor;
    public Color[] rankBackGroundTopColor = Array.Empty<Color>();
    public Color defaultRankBackGroundColor = Color.White;

    /// <summary>
    /// Pictures and colours are looked up separately, so the arrays may differ in length: with
    /// three pictures and one colour, index 2 gets its own picture and the default colour.
    /// </summary>
    public void Apply(int index)
    {
        if (changeBackGroundImage && rankBackGround.Exists())
            rankBackGround.Sprite = index < rankBackGroundTopImage.Length ? rankBackGroundTopImage[index] : defaultRankBackGroundImage;
        if (changeBackGroundColor && rankBackGround.Exists())
            rankBackGround.Color = index < rankBackGroundTopColor.Length ? rankBackGroundTopColor[index] : defaultRankBackGroundColor;
    }
}

/// <summary>A graphic coloured by place.</summary>
[Serializable]
public class TopRankColorEffector
{
    public Graphic? target;
    public Color[] topColors = Array.Empty<Color>();
    public Color defaultColor = Color.White;

    public void Apply(int index)
    {
        if (target.Exists()) target.Color = index < topColors.Length ? topColors[index] : defaultColor;
    }
}

/// <summary>An event by place, or the default event.</summary>
[Serializable]
public class TopRankEvent
{
    public UIEvent?[] topEvents = Array.Empty<UIEvent?>();
    public UIEvent? defaultEvent;

    /// <summary>
    /// A null entry inside the array runs nothing and does not fall back to defaultEvent. The event
    /// runs at each binding, so scrolling a row back into view can repeat it.
    /// </summary>
    public void Apply(int index) => (index < topEvents.Length ? topEvents[index] : defaultEvent)?.Invoke();
}

/// <summary>One leaderboard row: rank (the position in the list), name (cut to 10 and ".."), trophies, top-place decorations.</summary>
public class RankItem : ViewHolderComponent<UserModel>
{
    /// <summary>
    /// Picks which set of text fields UpdateView writes, leaving the other set untouched;
    /// topRankImage has a separate flag that is not set from this one.
    /// </summary>
    public bool useNewReference;
    public Image? avatar;
    public Label? userName;
    public Label? userTrophy;
    public Label? userRank;
    public new BrennixTextComponent? Name;
    public BrennixTextComponent? Trophy;
    public BrennixTextComponent? Rank;
    public bool useImageForTop;
    public TopRankImage topRankImage = new();
    public bool useImageBackgroundForTop;
    public TopRankBackgroundImage topRankBackGroundImage = new();
    public bool changeGraphicColorForTop;
    public TopRankColorEffector[] topRankColors = Array.Empty<TopRankColorEffector>();
    public bool eventForTop;
    public TopRankEvent topRankEvents = new();

    public override void UpdateView(int index, UserModel model)
    {
        // UserModel.GetUserAvatar never calls back, so the image keeps its sprite; the inner check
        // covers a callback that runs after the image is gone.
        if (avatar.Exists()) model.GetUserAvatar((_, sprite) => { if (avatar.Exists()) avatar.Sprite = sprite; });
        // Index 0 gives rank 1. The rank is purely the list position and nothing here sorts by
        // trophies, so models must arrive in order.
        var rank = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var trophy = StringUtil.Format(model.userTrophy);
        var name = StringUtil.Format(model.userName, 12, "..");
        if (useNewReference)
        {
            if (Rank?.GetTextObject() is { } rankObject)
            {
                rankObject.SetActive(true);
                Rank.Apply(rank);
            }
            Trophy?.Apply(trophy);
            Name?.Apply(name);
        }
        else
        {
            if (userRank.Exists())
            {
                userRank.SceneObject.SetActive(true);
                userRank.Text = rank;
            }
            if (userTrophy.Exists()) userTrophy.Text = trophy;
            if (userName.Exists()) userName.Text = name;
        }
        // This has to follow the code that turns the rank on, since Apply may hide it; the other
        // order would show the rank on top rows again.
        if (useImageForTop) ApplyTopImage(index);
        if (useImageBackgroundForTop) ApplyTopBackgroundImage(index);
        if (changeGraphicColorForTop)
            foreach (var effector in topRankColors) effector?.Apply(index);
        if (eventForTop) topRankEvents.Apply(index);
    }

    private void ApplyTopImage(int index) => topRankImage.Apply(index);

    private void ApplyTopBackgroundImage(int index) => topRankBackGroundImage.Apply(index);
}

/// <summary>The leaderboard panel: the list and the player's own row, hidden while "on_user_rank_show" says it is shown.</summary>
public class RankGUI : Component
{
    public const string OnUserRankShow = "on_user_rank_show";

    public RankList? list;
    public SceneObject? selfRank;
    public bool shrinkView = true;
    public UIEvent onShow = new();
    public bool autoHideSelf = true;

    protected override void OnEnabled() => EventDispatcher.RegisterListener(OnUserRankShow, OnRankShow);

    protected override void OnDisabled() => EventDispatcher.RemoveListener(OnUserRankShow, OnRankShow);

    public void Show(List<UserModel> models)
    {
        onShow.Invoke();
        // An earlier event may have hidden the own row, so each opening starts with it visible.
        selfRank.Live()?.SetActive(true);
        SceneObject.SetActive(true);
        if (!list.Exists()) return;
        // SetItems initialises the list if its first frame has not come yet, so a panel opened for
        // the first time can be filled at once.
        list.SetItems(models);
        list.ScrollTo(0, 0f, 0f);
    }

    private void OnRankShow(Dictionary<string, object>? payload)
    {
        if (!autoHideSelf || !selfRank.Exists()) return;
        // Only a boxed bool true counts as shown; a null payload, a missing key or the text "true"
        // brings the own row back.
        var isShow = payload is not null && payload.TryGetValue("is_show", out var v) && v is true;
        selfRank.SetActive(!isShow);
    }
}

/// <summary>Fills its panel with 100 generated users when clicked.</summary>
public class RankButton : Component, IPointerClickHandler
{
    public AudioClip? interactSound;
    public float volume = 1f;
    public RankGUI? rankGUI;
    public bool useFakeData;
    public UIEvent onRequest = new();
    public UIEvent onSucess = new();
    public UIEvent onFail = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (interactSound is not null) SoundManager.PlayMusic(interactSound, 1.0f);
        rankGUI.Live()?.Show(GenerateUsers());
    }

    public static List<UserModel> GenerateUsers()
    {
        var users = new List<UserModel>(100);
        for (var i = 0; i < 100; i++)
        {
            // UserModel reads "id" and "trophy" only from integer values and would take 0 from
            // text. Trophies are all equal, so the order comes from the loop: "UserName 0" gets
            // rank 1 and "UserName 99" rank 100.
            var data = new JObject
            {
                ["id"] = i,
                ["name"] = "UserName " + i,
                ["avatar"] = "",
                ["trophy"] = 100,
                ["status"] = 0,
            };
            users.Add(new UserModel(data));
        }
        return users;
    }
}

