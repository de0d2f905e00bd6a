using System.Collections;
using Brennix.Utilities;
using Quarnfell;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;
using Quarnfell.GameData;

namespace Brennix.Sablecourt;

/// <summary>
/// The first scene's controller: the intro animations play, then the records, the deployed squad's unit templates and
/// the squad's skeleton data load behind a progress bar, and a play control opens the lobby (or the gameplay tutorial
/// for a player who has not finished it). It also registers the developer console's cheats.
///
/// Intro (bar hidden; the intro sound starts at 40 % of the character's opening) → Loading (the opening completed) →
/// Ready (bar hidden, play control active) → the play control loads the next scene.
/// </summary>
public partial class IntroLoadScene : Component
{
    public const string LobbySceneName = "LobbyScene";
    public const string TutorialSceneName = "GameplayTutorial";
    public const string OpeningCharacter = "Opening Character";
    public const string IdleCharacter = "Idle Character";
    public const string OpeningBackground = "Opening Bacground";
    public const string IdleBackground = "Idle Background";

    /// <summary>Loading steps, also the index into the step weights.</summary>
    public enum PercentLoad
    {
        CHECK_VERSION = 0,
        DATA_TEMP = 1,
        SQUAD_TEMP = 2,
    }

    public Slider? processBar;
    public Label? processText;
    public UISkeleton? backgroundIntro;
    public UISkeleton? spineIntro;
    public SceneObject? TouchPlay;
    /// <summary>Told the development flag at start.</summary>
    public UIEvent<bool>? onIsDev;
    /// <summary>Wall-clock milliseconds since 1970 at start.</summary>
    public long timeLoad;
    public TrackEntry? trackLoad;
    public bool isPlayIntroAudio;

    [NonSerialized] private float[] _percentLoads = { 20f, 30f, 50f };
    // The whole percentage the text shows; the text is built again only when it changes (-1: not a percentage).
    [NonSerialized] private int _shownPercent = -1;
    [NonSerialized] private bool _playRequested;

    /// <summary>The normalised step weights.</summary>
    public IReadOnlyList<float> PercentLoads => _percentLoads;

    /// <summary>True once loading ended and the play control is shown.</summary>
    public bool IsReady { get; private set; }

    protected override void OnStarted()
    {
        Log.Info("Start Load Lobby");
        timeLoad = TimeUtil.Now();
        if (processBar.Exists())
        {
            processBar.Value = 0f;
            UIUtilities.SetVisible(processBar, false);
        }
        TouchPlay?.SetActive(false);
        CalculationPercentLoad();
        LoadIntro();
        onIsDev?.Invoke(GameConfig.IsDev);
        FirebaseTrackingManager.TrackEvent(TrackingEventID.APP_OPEN_LOADING);
        LoadCheatCommand();
        InitSound();
    }

    protected override void OnFrame()
    {
        if (trackLoad is null) return;
        if (trackLoad.IsComplete)
        {
            StartRoutine(LoadLobby());
            trackLoad = null;
            return;
        }
        if (!isPlayIntroAudio && trackLoad.AnimationEnd > 0f && trackLoad.TrackTime / trackLoad.AnimationEnd > 0.4)
        {
            PlayIntroSound();
            isPlayIntroAudio = true;
        }
    }

    /// <summary>Divides every step weight by the sum of the weights.</summary>
    public void CalculationPercentLoad()
    {
        var sum = 0f;
        foreach (var w in _percentLoads) sum += w;
        if (sum <= 0f) return;
        for (var i = 0; i < _percentLoads.Length; i++) _percentLoads[i] /= sum;
    }

    /// <summary>
    /// The opening animations, then their idles looping. Without an opening entry (a skeleton or animation missing)
    /// loading starts at once, with a warning, rather than waiting for an opening that never plays.
    /// </summary>
    public void LoadIntro()
    {
        trackLoad = null;
        var characterState = spineIntro.Exists() && spineIntro.IsValid ? spineIntro.AnimationState : null;
        var opening = characterState?.SetAnimation(0, OpeningCharacter, false);
        if (opening is not null)
        {
            trackLoad = opening;
            characterState!.AddAnimation(0, IdleCharacter, true, 0f);
        }
        var backgroundState = backgroundIntro.Exists() && backgroundIntro.IsValid ? backgroundIntro.AnimationState : null;
        if (backgroundState?.SetAnimation(0, OpeningBackground, false) is not null)
            backgroundState.AddAnimation(0, IdleBackground, true, 0f);

        if (processBar.Exists()) processBar.Value = 0f;
        SetText(Localization.To("Loading ...", true));
        _shownPercent = -1;

        if (trackLoad is null)
        {
            Log.Warning($"Intro: no \"{OpeningCharacter}\" to play; loading starts at once.", this);
            StartRoutine(LoadLobby());
        }
    }

    /// <summary>Sets the bar to the steps before <paramref name="step"/> plus its share done, and the text; gives the bar's value.</summary>
    public float UpdateProgressLoading(PercentLoad step, float progress)
    {
        var index = (int)step;
        var value = 0f;
        for (var i = 0; i < index; i++) value += _percentLoads[i];
        value += _percentLoads[index] * progress;
        var shown = value;
        if (processBar.Exists())
        {
            processBar.Value = value;
            shown = processBar.Value;
        }
        var percent = (int)MathF.Floor(shown * 100f + 1e-4f);
        // Called every frame of a step: the text is made only when the percentage moves.
        if (percent != _shownPercent)
        {
            _shownPercent = percent;
            SetText(Localization.To("Loading " + percent + "%", true));
        }
        return shown;
    }

    private void SetText(string text)
    {
        if (processText.Exists()) processText.Text = text;
    }

    /// <summary>The loading sequence: the version step, the data step, the squad step, then the play control.</summary>
    public IEnumerator LoadLobby()
    {
        if (processBar.Exists()) UIUtilities.SetVisible(processBar, true);
        yield return CheckVersionApp();
        UpdateProgressLoading(PercentLoad.CHECK_VERSION, 1f);
        yield return LoadDataTemp();
        UpdateProgressLoading(PercentLoad.DATA_TEMP, 1f);
        yield return LoadSquadLobbyTemp();
        UpdateProgressLoading(PercentLoad.SQUAD_TEMP, 1f);
        if (processBar.Exists()) UIUtilities.SetVisible(processBar, false);
        IsReady = true;
        _playRequested = false;
        TouchPlay?.SetActive(true);
        Log.Info("Intro ready after " + (TimeUtil.Now() - timeLoad) + " ms");
    }

    public IEnumerator CheckVersionApp()
    {
        UpdateProgressLoading(PercentLoad.CHECK_VERSION, 1f);
        yield break;
    }

    /// <summary>The data step: the records, then the pre-load of the deployed squad's templates, polled once a frame.</summary>
    public IEnumerator LoadDataTemp()
    {
        LoadStartData();
        // A new player's roster is set up over the next frames; the pre-load reads it, so it waits for that first.
        while (IsFirstDataPending()) yield return null;
        var loader = new LoaderAssetData();
        StartRoutine(GameDataManager.LoadTemplateAssetCharacter(loader));
        while (!loader.IsComplete())
        {
            UpdateProgressLoading(PercentLoad.DATA_TEMP, loader.progress);
            yield return null;
        }
    }

    /// <summary>The string ids the squad step loads: the saved chapter run's squad when one can be continued, else the roster's.</summary>
    public static List<string> SquadToLoad()
    {
        var ids = new List<string>();
        if (GameDataManager.ChapterPlayData is { CurrentChapterID: > 0 })
        {
            foreach (var unit in GameDataManager.CharacterGameData.CharacterDatas)
                if (unit is not null && !string.IsNullOrEmpty(unit.strID)) ids.Add(unit.strID);
            return ids;
        }
        return GameDataManager.CharacterUserData.GetUseCharacterList();
    }

    /// <summary>The squad step: each member's unit template and skeleton data in turn, one member a frame at least.</summary>
    public IEnumerator LoadSquadLobbyTemp()
    {
        var ids = SquadToLoad();
        var done = 0;
        foreach (var id in ids)
        {
            if (GameDataManager.IsKnownCharacter(id))
            {
                yield return GameDataManager.LoadCharacterObjectAsync(id, null);
                yield return GameDataManager.LoadCharacterSpineAsync(id, null);
            }
            done++;
            UpdateProgressLoading(PercentLoad.SQUAD_TEMP, (float)done / ids.Count);
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>
    /// The play control: the lobby when the gameplay tutorial is finished, else the tutorial (the saved runs are dropped
    /// first). It reacts once; while the target scene is not built, the intro stays and the control comes back.
    /// </summary>
    public void OpenLobbyScene()
    {
        if (_playRequested) return;
        _playRequested = true;
        TouchPlay?.SetActive(false);
        var finished = GameDataManager.ChapterUserData is { GamePlayTutorialFinished: true };
        var target = finished ? LobbySceneName : TutorialSceneName;
        if (!Runtime.Current.Scenes.IsRegistered(target))
        {
            Log.Warning($"The scene \"{target}\" is not built yet; the intro stays.", this);
            _playRequested = false;
            TouchPlay?.SetActive(true);
            return;
        }
        if (!finished) DiscardPlayData();
        Runtime.Current.Scenes.LoadAsync(target);
    }

    /// <summary>An alternative lobby load that nothing starts: loads the lobby and logs how long the intro took.</summary>
    public IEnumerator LoadLobbyAsync()
    {
        var operation = Runtime.Current.Scenes.LoadAsync(LobbySceneName);
        while (!operation.IsDone) yield return null;
        LoadLobbyFinish(operation);
    }

    public void LoadLobbyFinish(SceneLoad operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        Log.Info("Load Lobby Finish: " + (TimeUtil.Now() - timeLoad) + "s");
    }
}
