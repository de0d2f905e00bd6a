using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.UI.Common;

/// <summary>
/// Texts of a popup: shown unchanged when <see cref="useTranslateKeyAsContent"/> is true, else looked up as language keys.
/// </summary>
public class PopupContext
{
    public PopupContext(string header, string content, bool useAsContent)
    {
        headerTranslateKey = header ?? string.Empty;
        contentTranslateKey = content ?? string.Empty;
        useTranslateKeyAsContent = useAsContent;
    }

    public string headerTranslateKey { get; }
    public string contentTranslateKey { get; }
    public bool useTranslateKeyAsContent;

    public string GetHeaderText() => TextOf(headerTranslateKey);

    public string GetContentText() => TextOf(contentTranslateKey);

    protected string TextOf(string keyOrText) =>
        useTranslateKeyAsContent ? keyOrText : LocalizationTextExtension.Translate(keyOrText);
}

public class OneButtonPopupContext : PopupContext
{
    public OneButtonPopupContext(string content, Action? onConfirm) : this(content, string.Empty, onConfirm, string.Empty) { }

    public OneButtonPopupContext(string content, string header, Action? onConfirm) : this(content, header, onConfirm, string.Empty) { }

    public OneButtonPopupContext(string content, Action? onConfirm, string buttonKey) : this(content, string.Empty, onConfirm, buttonKey) { }

    public OneButtonPopupContext(string content, string header, Action? onConfirm, string buttonKey) : base(header, content, false)
    {
        this.onConfirm = onConfirm;
        buttonTranslateKey = buttonKey ?? string.Empty;
    }

    public Action? onConfirm { get; }
    public string buttonTranslateKey;
    public bool hideBeforeConfirm;

    public string GetButtonText() => TextOf(buttonTranslateKey);
}

public class TwoButtonPopupContext : PopupContext
{
    public TwoButtonPopupContext(string content, Action? onConfirm) : this(content, string.Empty, onConfirm, null, string.Empty, string.Empty) { }

    public TwoButtonPopupContext(string content, string header, Action? onConfirm, string confirmKey) : this(content, header, onConfirm, null, confirmKey, string.Empty) { }

    public TwoButtonPopupContext(string content, Action? onConfirm, Action? onCancel) : this(content, string.Empty, onConfirm, onCancel, string.Empty, string.Empty) { }

    public TwoButtonPopupContext(string content, string header, Action? onConfirm, Action? onCancel) : this(content, header, onConfirm, onCancel, string.Empty, string.Empty) { }

    public TwoButtonPopupContext(string content, Action? onConfirm, Action? onCancel, string confirmKey, string cancelKey) : this(content, string.Empty, onConfirm, onCancel, confirmKey, cancelKey) { }

    public TwoButtonPopupContext(string content, string header, Action? onConfirm, Action? onCancel, string confirmKey, string cancelKey) : base(header, content, false)
    {
        this.onConfirm = onConfirm;
        this.onCancel = onCancel;
        confirmTranslateKey = confirmKey ?? string.Empty;
        cancelTranslateKey = cancelKey ?? string.Empty;
    }

    public Action? onConfirm { get; }
    public Action? onCancel { get; }
    public string confirmTranslateKey;
    public string cancelTranslateKey;
    public bool hideBeforeConfirm;
    public bool hideBeforeCancel;

    /// <summary>The confirm caption; when it comes out empty, the current language's "OK".</summary>
    public string GetConfirmButtonText()
    {
        var text = TextOf(confirmTranslateKey);
        return text.Length > 0 ? text : Localization.To("OK");
    }

    /// <summary>The cancel caption; when it comes out empty, the current language's "CANCEL".</summary>
    public string GetCancelTranslateKey()
    {
        var text = TextOf(cancelTranslateKey);
        return text.Length > 0 ? text : Localization.To("CANCEL");
    }
}

public class ToastPopupContext : PopupContext
{
    public ToastPopupContext(string key, bool useAsContent, float time) : base(string.Empty, key, useAsContent) => this.time = time;

    public ToastPopupContext(string header, string content, bool useAsContent, float time) : base(header, content, useAsContent) => this.time = time;

    /// <summary>Seconds of real time the toast stays.</summary>
    public float time;
}

/// <summary>A popup button's caption label (plain or rich-text) and the key it shows when given no text.</summary>
[Serializable]
public class PopupButton
{
    public bool useTMP;
    public RichLabel? tmpLabel;
    public Label? label;
    public string fallbackTranslateKey = string.Empty;

    private Label? Used => useTMP ? (tmpLabel.Exists() ? tmpLabel : null) : (label.Exists() ? label : null);

    /// <summary>The scene object of the caption in use, or null.</summary>
    public SceneObject? CaptionObject => Used?.SceneObject;

    public void SetText(string? value)
    {
        if (string.IsNullOrEmpty(value)) value = LocalizationTextExtension.Translate(fallbackTranslateKey);
        if (Used is { } used) used.Text = value;
    }

    public void SetKey(string? key)
    {
        if (Used is not { } used) return;
        if (string.IsNullOrEmpty(key)) key = fallbackTranslateKey;
        used.Text = LocalizationTextExtension.Translate(key);
    }
}

/// <summary>
/// A popup: <see cref="Show"/> raises <see cref="onShow"/> (bound in the template: activation, animation) and fills
/// the labels; <see cref="Hide"/> raises <see cref="onHide"/>.
/// </summary>
public abstract class PopupBase : Component
{
    public BoundEvent onShow = new();
    public BoundEvent onHide = new();

    public virtual void Show(PopupContext? context)
    {
        onShow.Invoke();
        SetupUI();
    }

    public virtual void Hide() => onHide.Invoke();

    public abstract void SetupUI();

    /// <summary>Binds the show and hide events to activating and deactivating the popup's own object.</summary>
    public void BindActivation()
    {
        onShow.Bind(this, static p => p.SceneObject.SetActive(true));
        onHide.Bind(this, static p => p.SceneObject.SetActive(false));
    }

    protected static T? Expect<T>(PopupContext? context, PopupBase popup) where T : PopupContext
    {
        if (context is null or T) return (T?)context;
        throw new ArgumentException($"{popup.GetType().Name} '{popup.Name}' takes a {typeof(T).Name}, not a {context.GetType().Name}.", nameof(context));
    }
}

/// <summary>The label-filling part shared by the three popups: header and content, old or new references.</summary>
public abstract class LabelledPopup : PopupBase
{
    public bool useNewReference;
    public Label? headerLabel;
    public Label? contentLabel;
    public BrennixTextComponent header = new();
    public BrennixTextComponent content = new();

    protected void FillLabels(PopupContext? context)
    {
        if (context is null) return;
        var hasHeader = context.headerTranslateKey.Length > 0;
        if (!useNewReference)
        {
            if (headerLabel.Exists())
            {
                headerLabel.SceneObject.SetActive(hasHeader);
                if (hasHeader) headerLabel.Text = context.GetHeaderText();
            }
            if (contentLabel.Exists()) contentLabel.Text = context.GetContentText();
            return;
        }
        if (header.GetTextObject() is { } headerObject)
        {
            headerObject.SetActive(hasHeader);
            if (hasHeader) header.Apply(context.GetHeaderText());
        }
        content.Apply(context.GetContentText());
    }
}

/// <summary>A popup with one confirm button.</summary>
public class OneButtonPopup : LabelledPopup
{
    public PopupButton confirmButton = new();
    public OneButtonPopupContext? context;

    public override void Show(PopupContext? popupContext)
    {
        context = Expect<OneButtonPopupContext>(popupContext, this);
        base.Show(popupContext);
    }

    public override void SetupUI()
    {
        FillLabels(context);
        confirmButton.SetText(context?.GetButtonText());
    }

    public virtual void OnConfirm() => PopupActions.Run(this, () => context, static c => c.hideBeforeConfirm, static c => c.onConfirm);
}

/// <summary>
/// A confirmation with a confirm and, when the context has a cancel action, a cancel button. A shown copy destroys
/// its own object when it is disabled, so the template must stay inactive.
/// </summary>
public class TwoButtonPopup : LabelledPopup
{
    public PopupButton confirmButton = new();
    public PopupButton cancelButton = new();
    public TwoButtonPopupContext? context;

    public override void Show(PopupContext? popupContext)
    {
        context = Expect<TwoButtonPopupContext>(popupContext, this);
        base.Show(popupContext);
    }

    public override void SetupUI()
    {
        FillLabels(context);
        confirmButton.SetText(context?.GetConfirmButtonText());
        var cancelObject = cancelButton.CaptionObject?.Transform.Parent?.Owner;
        if (!cancelObject.Exists()) return;
        if (context?.onCancel is null)
        {
            cancelObject.SetActive(false);
            return;
        }
        cancelObject.SetActive(true);
        cancelButton.SetText(context.GetCancelTranslateKey());
    }

    public virtual void OnConfirm() => PopupActions.Run(this, () => context, static c => c.hideBeforeConfirm, static c => c.onConfirm);

    public virtual void OnCancel() => PopupActions.Run(this, () => context, static c => c.hideBeforeCancel, static c => c.onCancel);

    protected override void OnDisabled() => Objects.Destroy(SceneObject);

    protected override void OnDestroyed()
    {
        if (PopupManager.HasInstance) PopupManager.Instance.TwoPopupList.Remove(this);
    }
}

/// <summary>A short notice that hides itself after its context's time, counted in real time by its own timer.</summary>
public class ToastPopup : LabelledPopup
{
    public ToastPopupContext? context;
    public Quillon.TimerSystem.Timer? timer;

    public override void Show(PopupContext? popupContext)
    {
        context = Expect<ToastPopupContext>(popupContext, this);
        base.Show(popupContext);
    }

    public override void SetupUI()
    {
        FillLabels(context);
        // A new timer drops the pending hide of an earlier toast: the count starts again from this show.
        timer = new Quillon.TimerSystem.Timer();
        timer.After(context?.time ?? 0f, Hide);
    }

    protected override void OnFrame() => timer?.Update(GameTime.UnscaledDeltaTime);
}

/// <summary>Named popups, filled in the scene.</summary>
[Serializable]
public class PopupDictionary : SerializableDictionary<string, PopupBase>
{
}

/// <summary>
/// Confirm and cancel: without a context only hide; with the hide-first flag hide, then the action; otherwise the
/// action, then hide. When the context is gone by the time a later step runs (an action replaced it), hide and stop.
/// </summary>
internal static class PopupActions
{
    public static void Run<TContext>(PopupBase popup, Func<TContext?> context, Func<TContext, bool> hideFirst, Func<TContext, Action?> action) where TContext : class
    {
        var c = context();
        if (c is null)
        {
            popup.Hide();
            return;
        }
        var act = action(c);
        if (hideFirst(c))
        {
            popup.Hide();
            if (context() is null)
            {
                popup.Hide();
                return;
            }
            act?.Invoke();
            return;
        }
        act?.Invoke();
        popup.Hide();
    }
}
