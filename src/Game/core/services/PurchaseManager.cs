using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Quarnfell;

/// <summary>
/// The game's door to the store that takes real money (gem packs, offer packs, the piggy bank): the runtime's
/// <see cref="IPurchaseService"/>, or the desktop stand-in when none is installed. What a purchase grants follows
/// only its <see cref="PurchaseResult.Purchased"/> answer.
/// </summary>
public static class PurchaseManager
{
    public static IPurchaseService Service
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime.Services.Get<IPurchaseService>() ?? PlatformServices.Install<IPurchaseService>(runtime, new LocalPurchaseService());
        }
    }

    public static void Purchase(string productId, string displayName, Action<PurchaseResult> onResult)
    {
        Log.Info("Purchase asked: " + productId);
        Service.Purchase(productId, displayName, onResult);
    }
}

/// <summary>
/// The desktop's stand-in for the store: a dimmed overlay above the popups asking "Buy {0}?" with "Buy"
/// ("PurchaseConfirm") and "Cancel" ("PurchaseCancel"). A second request while one is asked is cancelled at once.
/// </summary>
public sealed class LocalPurchaseService : IPurchaseService
{
    public const string ConfirmName = "PurchaseConfirm";
    public const string CancelName = "PurchaseCancel";
    public const int SortingOrder = 980;

    private SceneObject? _overlay;

    public bool IsAsking => _overlay.Exists();

    public void Purchase(string productId, string displayName, Action<PurchaseResult> onResult)
    {
        if (_overlay.Exists())
        {
            Log.Warning($"Purchase of {productId}: another purchase is being asked; this one is cancelled.");
            onResult(PurchaseResult.Cancelled);
            return;
        }
        var canvas = UIBuilder.Canvas("PurchaseStandIn", SortingOrder);
        var root = canvas.SceneObject;
        _overlay = root;
        var dim = UIBuilder.Fill("Backdrop", canvas.Transform);
        UIBuilder.Box(dim, UIStyle.Backdrop, 0f).RaycastTarget = true;
        var panel = UIBuilder.Panel(canvas.Transform, Vector2.Zero, new Vector2(520, 260), "Popup");
        panel.OutlineColor = UIStyle.Accent;
        panel.OutlineThickness = 2f;
        var question = UIBuilder.Label(panel.Transform, string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.To("Buy {0}?"), displayName), UIStyle.TitleSize * 0.8f, TextAlign.MiddleCenter, "Question");
        question.RectTransform.OffsetMin = new Vector2(24, 110);
        question.RectTransform.OffsetMax = new Vector2(-24, -24);
        question.Wrap = TextWrap.Wrap;
        question.Bold = true;
        var answered = false;
        void Answer(PurchaseResult result)
        {
            if (answered) return;
            answered = true;
            Objects.Destroy(root);
            _overlay = null;
            Log.Info($"Purchase {productId}: {result}");
            onResult(result);
        }
        UIBuilder.Button(panel.Transform, Localization.To("Buy"), new Vector2(-115, -70), new Vector2(200, 64), () => Answer(PurchaseResult.Purchased), ConfirmName);
        var cancel = UIBuilder.Button(panel.Transform, Localization.To("Cancel"), new Vector2(115, -70), new Vector2(200, 64), () => Answer(PurchaseResult.Cancelled), CancelName);
        if (cancel.TargetGraphic is RoundedBox box) box.Color = UIStyle.PanelEdge;
        if (cancel.GetComponentInChildren<Label>(includeInactive: true) is { } caption) caption.Color = UIStyle.Text;
    }
}
