using System.Collections;
using System.Globalization;
using Brennix.Utilities.Actions;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.GamePlay;

/// <summary>
/// The revive offer after the hero's death: the game stands paused while a 10 s real-time countdown runs; an advert
/// revives the squad (once a run), cancelling or running out loses the run.
///  1. Shown: the game pauses, the countdown restarts at 10 ("10s"), the advert button is usable only when a rewarded
///     advert is ready and the run's advert revive is unused.
///  2. Each real second the count drops and shows n + "s"; at 0 the run ends as lost.
///  3. The advert stops the countdown; its reward revives the hero and captains, heals the troops, resumes the game
///     and hides the panel. With no reward the countdown stays stopped and the player may still give up.
///  4. Giving up stops the countdown and loses the run.
/// A lost run leaves the game paused behind the result screen until that closes.
/// </summary>
public class ReviveHeroGUI : Component
{
    public const int CountDownStart = 10;

    public Label? CountDownText;
    public Button? WatchAdBtn;
    /// <summary>Give up; its click is bound to <see cref="OnCancelClicked"/> by the screen's builder, the advert button's to <see cref="OnWatchAdClicked"/>.</summary>
    public Button? CancelBtn;
    public int CountDownTime;

    [NonSerialized] private Routine? _countdown;
    [NonSerialized] private DOShowHideGUI? _showHide;
    [NonSerialized] private bool _ended;

    /// <summary>The show/hide animation: on the panel's own object, or on a child (the panel inside a dimmed screen).</summary>
    public DOShowHideGUI? ShowHide => _showHide ??= GetComponent<DOShowHideGUI>() ?? GetComponentInChildren<DOShowHideGUI>(includeInactive: true);

    /// <summary>Pauses the game and shows the offer.</summary>
    public void ShowGUI()
    {
        GamePlayUI.PauseGame();
        if (SceneObject.ActiveSelf) OnShown();
        else SceneObject.SetActive(true);
    }

    protected override void OnEnabled() => OnShown();

    private void OnShown()
    {
        _ended = false;
        // The hide animation switched its panel off; showing again brings it back (and plays its show).
        if (ShowHide is { } anim && anim.Exists() && !anim.SceneObject.ActiveSelf) anim.SceneObject.SetActive(true);
        CountDownTime = CountDownStart;
        WriteCount();
        if (_countdown is { IsDone: false }) _countdown.Stop();
        _countdown = StartRoutine(CountDown());
        if (WatchAdBtn.Exists())
            WatchAdBtn.Interactable = AdsManager.Instance.IsRewardAdReady() && GamePlayQF.RunRecord is not { ReviveHeroAdWatched: true };
    }

    private IEnumerator CountDown()
    {
        var second = new WaitRealSeconds(1f);
        while (true)
        {
            if (CountDownTime <= 0)
            {
                LoseRun();
                yield break;
            }
            yield return second;
            CountDownTime--;
            WriteCount();
        }
    }

    private void WriteCount()
    {
        if (CountDownText.Exists()) CountDownText.Text = CountDownTime.ToString(CultureInfo.InvariantCulture) + "s";
    }

    private void StopCountDown()
    {
        _countdown?.Stop();
        _countdown = null;
    }

    public void OnWatchAdClicked()
    {
        if (_ended) return;
        StopCountDown();
        AdsManager.Instance.ShowRewardAd(_ => OnRevived());
    }

    public void OnCancelClicked()
    {
        if (_ended) return;
        StopCountDown();
        LoseRun();
    }

    private void OnRevived()
    {
        if (_ended) return;
        _ended = true;
        if (GamePlayQF.RunRecord is { } run) run.ReviveHeroAdWatched = true;
        if (GamePlayQF.Instance is { } controller && controller.Exists()) controller.ReviveSquad();
        GamePlayUI.ResumeGame();
        HideGUI();
    }

    private void LoseRun()
    {
        if (_ended) return;
        _ended = true;
        HideGUI();
        if (GamePlayQF.Instance is { } controller && controller.Exists()) controller.EndingGame(false);
    }

    public void HideGUI()
    {
        StopCountDown();
        if (!SceneObject.ActiveSelf) return;
        if (ShowHide is { } anim && anim.Exists() && anim.IsActiveAndEnabled) anim.DoHideUI();
        else SceneObject.SetActive(false);
    }
}
