using System.Collections;
using System.Globalization;
using Brennix.Utilities;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.UI;

namespace Quarnfell.Turorial;

/// <summary>
/// The tutorial scene's manager: "TUT_TUTGAMEPLAY" when it starts, one "TUTORIAL_GAMEPLAY_STEP_" + n as the player
/// first enters each room (the start room is 1), and the rectangle focus on a control's image.
/// </summary>
public class TutorialManager : Singleton<TutorialManager>
{
    public TutorialLayout? tutorialLayout;
    [NonSerialized] public TutorialPlayer? tutorialPlayer;
    /// <summary>An authored map reference nothing reads.</summary>
    public Template? tutorialMap;

    [NonSerialized] private int _roomsEntered;
    [NonSerialized] private Action<Dictionary<string, object>?>? _onFirstEnter;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyPending) return;
        _onFirstEnter = OnFirstEnterRoom;
        EventDispatcher.RegisterListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _onFirstEnter);
    }

    protected override void OnStarted()
    {
        tutorialPlayer = GetComponent<TutorialPlayer>();
        FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_TUTGAMEPLAY);
    }

    protected override void OnDestroyed()
    {
        if (_onFirstEnter is not null) EventDispatcher.RemoveListener(Constant.EVENT_ON_PLAYER_FIRST_ENTER_ROOM, _onFirstEnter);
        base.OnDestroyed();
    }

    /// <summary>Frames the image's world rectangle with the focus overlay.</summary>
    public void FocusButton(Graphic? image)
    {
        if (!image.Exists() || !tutorialLayout.Exists()) return;
        var world = image!.RectTransform.WorldRect;
        tutorialLayout!.SetLayoutFocus(new Rect(world.XMin, world.YMin, world.Width, world.Height));
    }

    public void TrackGamePlayTutEnterRoom(int roomIndex) =>
        FirebaseTrackingManager.TrackEvent(TrackingEventID.TUTORIAL_GAMEPLAY_STEP + roomIndex.ToString(CultureInfo.InvariantCulture));

    private void OnFirstEnterRoom(Dictionary<string, object>? payload) => TrackGamePlayTutEnterRoom(++_roomsEntered);
}

/// <summary>
/// On a tutorial prison dialog: 0.5 s after the dialog is first made, the focus overlay frames the first card's
/// "Employ". Anything missing focuses nothing.
/// </summary>
public class TutorialPrisonGUI : Component
{
    public const float FocusDelay = 0.5f;

    protected override void OnCreated() => StartRoutine(FocusFirstEmploy());

    private IEnumerator FocusFirstEmploy()
    {
        yield return new WaitSeconds(FocusDelay);
        var dialog = GetComponent<PrisonCageGUI>();
        if (!dialog.Exists() || !dialog!.PrisonItemContainer.Exists() || dialog.PrisonItemContainer!.Transform.ChildCount == 0) yield break;
        var item = dialog.PrisonItemContainer.Transform.GetChild(0).Owner.GetComponent<PrisonItemGUI>();
        if (!item.Exists() || !item!.EmployBtn.Exists() || item.EmployBtn!.TargetGraphic is not { } image) yield break;
        TutorialManager.Instance.FocusButton(image);
    }
}
