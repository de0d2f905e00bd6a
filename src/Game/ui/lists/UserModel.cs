using Newtonsoft.Json.Linq;

namespace Brennix.Core.Test;

/// <summary>
/// A leaderboard user read from a JSON object ("id", "name", "avatar", "trophy"; other members are ignored). The model
/// keeps the object and shares it with its clones.
/// </summary>
public class UserModel : Brennix.UI.Common.IScrollViewItemModel
{
    public long userId { get; }
    public string userName { get; }
    public string userAvatarUrl { get; }
    public long userTrophy { get; }
    public JObject data { get; }

    public UserModel(JObject data)
    {
        this.data = data;
        userId = ReadLong(data, "id");
        userName = ReadText(data, "name");
        userAvatarUrl = ReadText(data, "avatar");
        userTrophy = ReadLong(data, "trophy");
    }

    public UserModel Clone() => new(data);

    /// <summary>Avatars are not loaded: the callback is never called.</summary>
    public void GetUserAvatar(Action<string, Quarnfell.Engine.Sprite?>? callbackWhenFinish) { }

    private static long ReadLong(JObject o, string name) =>
        o[name] is JValue { Type: JTokenType.Integer } v ? v.Value<long>() : 0L;

    private static string ReadText(JObject o, string name) =>
        o[name] is JValue { Type: JTokenType.String } v ? v.Value<string>() ?? "" : "";
}
