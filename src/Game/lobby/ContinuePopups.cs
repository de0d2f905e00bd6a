using Brennix.Utilities;
using Lumbrel.OtherModules.HUD;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;
using Quarnfell.Map;

namespace Quarnfell.UI;

/// <summary>
/// The offer to continue a saved run, on the confirm popup: its confirm button ("Continue") goes back into the run
/// (no energy is spent, nothing is sent), its cancel button ("Discard") deletes both saved runs, rebuilds the lobby
/// squad from the roster and offers the support chest. Each show reads the run's name into the message.
/// </summary>
public abstract class ContinueRunPopup : ConfirmPopup
{
    public const string Title = "Continue";
    public const string Message = "You have an unfinished run: {0}. Continue it?";
    public const string ContinueCaption = "Continue";
    public const string DiscardCaption = "Discard";

    public override void ActiveFrame()
    {
        base.ActiveFrame();
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.To(Message), RunName());
        SetMessage(text, true);
        _onConfirm = Continue;
        _onCancel = Discard;
    }

    /// <summary>The saved run's name, translated (empty when the catalogue lacks it).</summary>
    protected abstract string RunName();

    protected abstract void Continue();

    protected abstract void Discard();

    /// <summary>Fades into the run through the hub's way out.</summary>
    protected void ContinueRun(bool tower)
    {
        var panel = PanelHUD.Instance?.GetFrame<LobbyPanel>();
        if (!panel.Exists())
        {
            Log.Error("Continue: there is no lobby panel to start the run from.", this);
            return;
        }
        SceneTransitioner.ShowMask(null, tower ? panel.StartTowerGame : panel.StartGame);
    }

    /// <summary>
    /// One saved run at a time, for the lobby's start buttons: with a run saved nothing may start and nothing is
    /// paid, since the new run would overwrite that run's records and its end would discard both. The saved run is
    /// offered instead (the tower run first, as at the lobby's start-up), to continue or to discard; once discarded
    /// the start button starts. True when a run is saved; <paramref name="start"/> names the button in the log line.
    /// </summary>
    public static bool OfferSavedRun(string start, EngineObject? source)
    {
        var tower = GameDataManager.IsContinueTower();
        if (!tower && !GameDataManager.IsContinueChapter()) return false;
        var popups = PopupHUD.Instance;
        Frame? shown = tower ? popups?.Show<ContinueTowerPopup>(null, false, false, false) : popups?.Show<ContinuePopup>(null, false, false, false);
        if (!shown.Exists())
            Log.Warning($"{start}: a saved {(tower ? "tower" : "chapter")} run must be continued or discarded first, and its popup could not be shown.", source);
        return true;
    }

    /// <summary>Both saved runs go; the lobby squad shows the roster again; the support chest is offered.</summary>
    protected static void DiscardRuns()
    {
        GameDataManager.DiscardPlayData();
        EventModeDispatcher.Dispatch(Constant.EVENT_FORCE_RELOAD_LAYOUT, null, DispatchMode.Default);
        PanelHUD.Instance?.GetFrame<LobbyPanel>().Live()?.OfferSupportChest();
    }
}

/// <summary>The offer to continue a saved chapter run.</summary>
public class ContinuePopup : ContinueRunPopup
{
    public void ContinueChapter()
    {
        var id = GameDataManager.ChapterPlayData?.CurrentChapterID ?? 0;
        GameDataManager.ChangeUserChapter(GameDataManager.ChapterDataInfo?.GetChapterById(id));
        ContinueRun(tower: false);
    }

    public void DiscardChapter() => DiscardRuns();

    protected override string RunName()
    {
        var chapter = GameDataManager.ChapterPlayData is { } run ? GameDataManager.ChapterDataInfo?.GetChapterById(run.CurrentChapterID) : null;
        return chapter is null ? string.Empty : Localization.To(chapter.Name);
    }

    protected override void Continue() => ContinueChapter();

    protected override void Discard() => DiscardChapter();
}

/// <summary>The offer to continue a saved tower run; discarding deletes both saved runs, like the chapter one.</summary>
public class ContinueTowerPopup : ContinueRunPopup
{
    public void ContinueTower()
    {
        var id = GameDataManager.TowerPlayData?.CurrentChapterID ?? 0;
        GameDataManager.ChangeUserTower(GameDataManager.TowerData?.GetTowerById(id));
        ContinueRun(tower: true);
    }

    public void DiscardTower() => DiscardRuns();

    protected override string RunName()
    {
        var tower = GameDataManager.TowerPlayData is { } run ? GameDataManager.TowerData?.GetTowerById(run.CurrentChapterID) : null;
        return tower is null ? string.Empty : Localization.To(tower.Name);
    }

    protected override void Continue() => ContinueTower();

    protected override void Discard() => DiscardTower();
}
