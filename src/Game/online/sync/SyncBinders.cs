using System.Globalization;
using Brennix.Base;
using Brennix.Utilities;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.SyncData;

/// <summary>A component that shows one text value on its object's labels.</summary>
public abstract class CommonSyncText : Component
{
    public bool useTextMeshPro;
    private Label? _text;
    private RichLabel? _tmpText;
    private bool _looked;

    protected abstract void OnEnableStep();

    protected abstract void OnDisableStep();

    protected override void OnEnabled() => OnEnableStep();

    protected override void OnDisabled() => OnDisableStep();

    /// <summary>Sets the plain label, and the rich-text label too when <see cref="useTextMeshPro"/> is on.</summary>
    public void SetValue(string text)
    {
        Find();
        if (_text.Exists()) _text.Text = text;
        if (useTextMeshPro && _tmpText.Exists()) _tmpText.Text = text;
    }

    private void Find()
    {
        if (_looked) return;
        _looked = true;
        // A rich-text label is a label too: the plain one is the label that is not rich.
        foreach (var label in SceneObject.GetComponents<Label>())
        {
            if (label is RichLabel rich) _tmpText ??= rich;
            else _text ??= label;
        }
    }
}

/// <summary>A component that shows one sprite on its object's image.</summary>
public abstract class CommonSyncImage : Component
{
    private Image? _sprite;

    protected abstract void OnEnableStep();

    protected abstract void OnDisableStep();

    protected override void OnEnabled() => OnEnableStep();

    protected override void OnDisabled() => OnDisableStep();

    public void SetValue(Sprite? sprite)
    {
        _sprite ??= SceneObject.GetComponent<Image>();
        if (_sprite.Exists()) _sprite.Sprite = sprite;
    }
}

/// <summary>
/// A text binder of one other member of the room, by its place in the bridge's member list. It holds its
/// registration with the bridge exactly while enabled: enabled, it registers and shows the placeholder, then the
/// member's value when in a room; disabled, it removes its callback.
/// </summary>
public abstract class CommonSyncOtherText : CommonSyncText
{
    public int userIndex;

    protected sealed override void OnEnableStep()
    {
        CommonApply();
        if (SmartFoxBridge.currentRoom is not null) ApplyOnEnable();
    }

    protected sealed override void OnDisableStep()
    {
        CommonCleanUp();
        if (SmartFoxBridge.currentRoom is not null) ApplyOnDisable();
    }

    protected abstract void ApplyOnDisable();

    protected abstract void ApplyOnEnable();

    protected abstract void CommonApply();

    protected abstract void CommonCleanUp();

    protected string EventKey(string suffix) => userIndex.ToString(CultureInfo.InvariantCulture) + suffix;
}

/// <summary>The image counterpart of <see cref="CommonSyncOtherText"/>.</summary>
public abstract class CommonSyncOtherImage : CommonSyncImage
{
    public int userIndex;

    protected sealed override void OnEnableStep()
    {
        CommonApply();
        if (SmartFoxBridge.currentRoom is not null) ApplyOnEnable();
    }

    protected sealed override void OnDisableStep()
    {
        CommonCleanUp();
        if (SmartFoxBridge.currentRoom is not null) ApplyOnDisable();
    }

    protected abstract void ApplyOnDisable();

    protected abstract void ApplyOnEnable();

    protected abstract void CommonApply();

    protected abstract void CommonCleanUp();

    protected string EventKey(string suffix) => userIndex.ToString(CultureInfo.InvariantCulture) + suffix;
}

/// <summary>Shared body of the two text member binders: which payload entry and member field they show.</summary>
public abstract class CommonSyncOtherBasicText : CommonSyncOtherText
{
    private Action<Dictionary<string, object>>? _onUpdate;
    private string? _key;

    protected abstract string PayloadEntry { get; }

    protected abstract string Placeholder { get; }

    protected abstract string MemberValue(MatchUserInfo member);

    protected override void CommonApply()
    {
        _onUpdate ??= OnUpdate;
        _key = EventKey("_basic");
        SmartFoxBridge.RegisterListener(_key, _onUpdate);
        SetValue(Placeholder);
    }

    protected override void ApplyOnEnable()
    {
        if (SmartFoxBridge.GetUserInfo(userIndex) is { } member) SetValue(MemberValue(member));
    }

    protected override void CommonCleanUp()
    {
        if (_key is not null && _onUpdate is not null) SmartFoxBridge.RemoveListener(_key, _onUpdate);
    }

    protected override void ApplyOnDisable() { }

    private void OnUpdate(Dictionary<string, object> payload)
    {
        if (payload.TryGetValue(PayloadEntry, out var value) && value is string text) SetValue(text);
    }
}

public class CommonSyncOtherName : CommonSyncOtherBasicText
{
    protected override string PayloadEntry => "name";
    protected override string Placeholder => SmartFoxBridge.GetTemplateUserName();
    protected override string MemberValue(MatchUserInfo member) => member.name;
}

public class CommonSyncOtherTrophy : CommonSyncOtherBasicText
{
    protected override string PayloadEntry => "trophy_string";
    protected override string Placeholder => "...";
    protected override string MemberValue(MatchUserInfo member) => member.trophyString;
}

public class CommonSyncOtherAvatar : CommonSyncOtherImage
{
    private Action<Dictionary<string, object>>? _onUpdate;
    private string? _key;

    protected override void CommonApply()
    {
        _onUpdate ??= OnUpdate;
        _key = EventKey("_avatar");
        SmartFoxBridge.RegisterListener(_key, _onUpdate);
        SetValue(SmartFoxBridge.GetTemplateAvatar());
    }

    protected override void ApplyOnEnable()
    {
        if (SmartFoxBridge.GetUserInfo(userIndex) is { } member) SetValue(member.avatar);
    }

    protected override void CommonCleanUp()
    {
        if (_key is not null && _onUpdate is not null) SmartFoxBridge.RemoveListener(_key, _onUpdate);
    }

    protected override void ApplyOnDisable() { }

    private void OnUpdate(Dictionary<string, object> payload)
    {
        if (payload.TryGetValue("avatar", out var value)) SetValue(value as Sprite);
    }
}

/// <summary>The local player's room-server name, read when enabled; unchanged when nobody is logged in.</summary>
public class CommonSyncUserName : CommonSyncText
{
    protected override void OnEnableStep()
    {
        if (SmartFoxBridge.user is { } me) SetValue(me.Name);
    }

    protected override void OnDisableStep() { }
}

/// <summary>The built-in "UserAvatar" portrait.</summary>
public class CommonSyncUserAvatar : CommonSyncImage
{
    protected override void OnEnableStep() => SetValue(BuiltInResources.Current.LoadAsset<Sprite>(MatchUserInfo.UserAvatarResource));

    protected override void OnDisableStep() { }
}

/// <summary>A fixed placeholder amount: no source of the local player's trophies or tickets exists.</summary>
public abstract class CommonSyncUserPlaceholderAmount : CommonSyncText
{
    public const long PlaceholderAmount = 100_000_000;

    protected override void OnEnableStep() => SetValue(StringUtil.Format(PlaceholderAmount));

    protected override void OnDisableStep() { }
}

public class CommonSyncUserTrophy : CommonSyncUserPlaceholderAmount;

public class CommonSyncUserNormalTicket : CommonSyncUserPlaceholderAmount;

public class CommonSyncUserVipTicket : CommonSyncUserPlaceholderAmount;

/// <summary>Shows nothing: no rank source exists.</summary>
public class CommonSyncUserRank : CommonSyncText
{
    protected override void OnEnableStep() { }

    protected override void OnDisableStep() { }
}
