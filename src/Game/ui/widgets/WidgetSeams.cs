using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Brennix.UI.Common;

/// <summary>
/// The calls the common widgets make into the sound facade, the popup manager, the language table and the saved
/// sound and vibration settings. Those services are built beside the widgets; until they are wired here, each call
/// goes to the working stand-in below (the kit's UI track, the language table, the preferences). Tests replace them
/// and call <see cref="Reset"/> after.
/// </summary>
public static class WidgetSeams
{
    public const string BGMMuteKey = "BGM_Mute_Key";
    public const string MusicMuteKey = "Music_Mute_Key";
    public const string VibrateKey = "PortalVibrate";

    /// <summary>Plays a clip on the UI track with a volume scale (the sound facade's PlayMusic).</summary>
    public static Action<AudioClip, float> PlayUISound = DefaultPlayUISound;

    /// <summary>The current-language text of a key (the localized components' Translate).</summary>
    public static Func<string, string> Translate = DefaultTranslate;

    /// <summary>Shows the two-button popup: header, content, confirm caption, confirm, cancel, texts shown unchanged.</summary>
    public static Action<TwoButtonPopupRequest> ShowTwoButtonPopup = DefaultShowTwoButtonPopup;

    public static Func<bool> GetBGMMute = () => Prefs.GetInt(BGMMuteKey, 0) == 1;
    public static Func<bool> GetMusicMute = () => Prefs.GetInt(MusicMuteKey, 0) == 1;
    public static Action<bool> MuteBGM = mute => Prefs.SetInt(BGMMuteKey, mute ? 1 : 0);
    public static Action<bool> MuteMusic = mute => Prefs.SetInt(MusicMuteKey, mute ? 1 : 0);
    public static Func<bool> GetVibrateSetting = () => Prefs.GetInt(VibrateKey, 1) == 1;
    public static Action<bool> SaveVibrateSetting = on => Prefs.SetInt(VibrateKey, on ? 1 : 0);

    public static void Reset()
    {
        PlayUISound = DefaultPlayUISound;
        Translate = DefaultTranslate;
        ShowTwoButtonPopup = DefaultShowTwoButtonPopup;
        GetBGMMute = () => Prefs.GetInt(BGMMuteKey, 0) == 1;
        GetMusicMute = () => Prefs.GetInt(MusicMuteKey, 0) == 1;
        MuteBGM = mute => Prefs.SetInt(BGMMuteKey, mute ? 1 : 0);
        MuteMusic = mute => Prefs.SetInt(MusicMuteKey, mute ? 1 : 0);
        GetVibrateSetting = () => Prefs.GetInt(VibrateKey, 1) == 1;
        SaveVibrateSetting = on => Prefs.SetInt(VibrateKey, on ? 1 : 0);
    }

    private static void DefaultPlayUISound(AudioClip clip, float volume) =>
        SoundTrackManager.Instance.Play(clip, new SoundPlayOptions { Track = SoundTrack.UI, Volume = volume });

    private static string DefaultTranslate(string key) => Localization.To(key);

    private static void DefaultShowTwoButtonPopup(TwoButtonPopupRequest request) =>
        Log.Warning($"No popup manager to show \"{request.Header}\"; the confirmation is skipped.");
}

/// <summary>What a two-button popup shows and does.</summary>
public sealed record TwoButtonPopupRequest(string Header, string Content, string ConfirmCaption, Action? OnConfirm, Action? OnCancel,
    bool UseTranslateKeyAsContent);
