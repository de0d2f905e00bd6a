using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Quarnfell.Turorial;

/// <summary>
/// The comic viewer: full-screen pages over a backdrop, each fading in from transparent black to white over
/// <see cref="TransitionTime"/>, then "Continue". Continue fades the page out and the next one in (sending
/// "TUT_COMIC_0" + its number); on the last page it calls <see cref="OnComplete"/> and fades the viewer away.
/// A press while a page fades is ignored. One viewer lives for the session, above the HUD and dialogs.
/// </summary>
public class TutorialIntro : Singleton<TutorialIntro>
{
    public Image? IntroGraphic;
    public Image? BGGraphic;
    public Button? ContinueButton;
    public List<Sprite> IntroSpriteLst = new();
    public int IntroIndex;
    public float TransitionTime = 1f;
    [NonSerialized] public Action? OnComplete;

    [NonSerialized] private bool _fading;
    [NonSerialized] private bool _completed;
    [NonSerialized] private Action<Scene>? _onSceneLoaded;

    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDestroyPending || SceneObject.IsDestroyPending) return;
        // One viewer for the session; a bare one builds its own canvas.
        if (Transform.Parent is null) Objects.KeepAcrossLoads(SceneObject);
        if (!IntroGraphic.Exists()) Quarnfell.Scenes.TutorialScreens.BuildComic(this);
        _onSceneLoaded = OnSceneLoaded;
        Runtime.Current.Scenes.SceneLoaded += _onSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        if (_onSceneLoaded is not null && Runtime.HasCurrent) Runtime.Current.Scenes.SceneLoaded -= _onSceneLoaded;
        base.OnDestroyed();
    }

    // A comic left unfinished by a scene change (the run left from the pause screen) goes with its scene; a finished
    // one fades out over the next scene.
    private void OnSceneLoaded(Scene scene)
    {
        if (!IsShowing || _completed) return;
        if (IntroGraphic.Exists()) Tweens.Kill(IntroGraphic!);
        _fading = false;
        SetContinueShown(false);
        HideView();
    }

    /// <summary>Whether the viewer shows a page now.</summary>
    public bool IsShowing => IntroGraphic is { } page && page.Exists() && page.SceneObject.ActiveInHierarchy;

    /// <summary>Whether a page is fading (a press now is ignored).</summary>
    public bool IsFading => _fading;

    public void ShowView(List<Sprite>? pages, Action? startCallBack = null, Action? completeCallBack = null)
    {
        IntroSpriteLst = pages ?? new List<Sprite>();
        if (completeCallBack is not null) OnComplete = completeCallBack;
        if (IntroSpriteLst.Count == 0)
        {
            completeCallBack?.Invoke();
            return;
        }
        startCallBack?.Invoke();
        if (!IntroGraphic.Exists()) return;
        _completed = false;
        if (BGGraphic.Exists()) BGGraphic!.SceneObject.SetActive(true);
        IntroGraphic!.SceneObject.SetActive(true);
        Tweens.Kill(IntroGraphic);
        IntroGraphic.Color = Clear;
        SetContinueShown(false);
        IntroIndex = 0;
        IntroGraphic.Sprite = IntroSpriteLst[0];
        FadeTo(Color.White, ShowContinue);
    }

    public void OnContinueBtnClickedHandler()
    {
        if (_fading || !IntroGraphic.Exists() || IntroSpriteLst.Count == 0) return;
        SetContinueShown(false);
        if (IntroIndex < IntroSpriteLst.Count - 1)
        {
            FadeTo(Clear, NextPage);
            return;
        }
        _completed = true;
        OnComplete?.Invoke();
        FadeTo(Clear, HideView);
    }

    private void NextPage()
    {
        IntroIndex++;
        if (!IntroGraphic.Exists()) return;
        IntroGraphic!.Sprite = IntroSpriteLst[IntroIndex];
        FadeTo(Color.White, ShowContinue);
        FirebaseTrackingManager.TrackEvent(TrackingEventID.TUT_COMIC + "_0" + (IntroIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void ShowContinue() => SetContinueShown(true);

    private void HideView()
    {
        if (IntroGraphic.Exists()) IntroGraphic!.SceneObject.SetActive(false);
        if (BGGraphic.Exists()) BGGraphic!.SceneObject.SetActive(false);
    }

    private void FadeTo(Color colour, Action then)
    {
        _fading = true;
        Tweens.Kill(IntroGraphic!);
        IntroGraphic!.TweenColor(colour, TransitionTime).SetTarget(IntroGraphic).OnComplete(() =>
        {
            _fading = false;
            then();
        });
    }

    private void SetContinueShown(bool shown)
    {
        if (ContinueButton.Exists()) ContinueButton!.SceneObject.SetActive(shown);
    }
}
