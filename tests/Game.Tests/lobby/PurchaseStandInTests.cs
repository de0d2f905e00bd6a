/*
 * Drives LocalPurchaseService the way a player would: a purchase request builds an overlay with a
 * question, and pressing one of its buttons hands the result to the callback. The answers gather
 * in one list, so their order and number show which request was answered and how often.
 */
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.Game.Tests.ui;

namespace Quarnfell.Game.Tests.lobby;

/// <summary>The desktop's store stand-in: a question above the popups, answered by its two buttons.</summary>
public sealed class PurchaseStandInTests : IDisposable
{
    private readonly UITestScene _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(LocalPurchaseService.ConfirmName, PurchaseResult.Purchased)]
    [InlineData(LocalPurchaseService.CancelName, PurchaseResult.Cancelled)]
    public void The_question_names_the_item_and_its_button_answers_once_and_takes_the_overlay_away(string button, PurchaseResult expected)
    {
        var store = new LocalPurchaseService();
        var answers = new List<PurchaseResult>();
        store.Purchase("gempack1", "Handful of Gems", answers.Add);
        _ui.Tick();
        var overlay = Objects.FindByName("PurchaseStandIn")!;
        Assert.Equal("Buy Handful of Gems?", overlay.GetComponentsInChildren<Label>().First(l => l.SceneObject.Name == "Question").Text);

        // A second request while the first is asked is turned down at once.
        store.Purchase("gempack2", "Sack of Gems", answers.Add);
        // The refusal arrives without a frame in between, and it goes to the second request's
        // callback while the first stays open.
        Assert.Equal(new[] { PurchaseResult.Cancelled }, answers);

        var target = overlay.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == button);
        target.OnClick.Invoke();
        // The second press must add no answer, so the list ends with two entries: the refusal and
        // this button's result.
        target.OnClick.Invoke();
        _ui.Tick();
        Assert.Equal(new[] { PurchaseResult.Cancelled, expected }, answers);
        Assert.False(store.IsAsking);
    }
}
