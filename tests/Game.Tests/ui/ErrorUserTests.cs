/*
 * Drives ErrorUserMgr.ShowErrorUser against a popup scene and reads back the toast and the
 * recorded audio. The constructor swaps in a recording backend and a bank whose error clip is
 * named "error", so a played sound shows up by that name.
 */
using Brennix.Audio;
using Quarnfell.Engine;
using Quarnfell.Kit;

namespace Quarnfell.Game.Tests.ui;

public sealed class ErrorUserTests : IDisposable
{
    private readonly PopupScene _s = new();
    private readonly RecordingAudio _audio = new();

    public ErrorUserTests()
    {
        SoundTrackManager.Instance.Backend = _audio;
        new SceneObject("Bank").AddComponent<SoundBank>(b => b.Error_Sound = new AudioClip("error", 0.3f));
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Null stands for a hidden toast, so one assertion covers both visibility and text.
    /// </summary>
    private string? ToastText => _s.Toast.SceneObject.ActiveSelf ? _s.Toast.contentLabel!.Text : null;

    /// <summary>
    /// A supplied message wins over the code's own text, even for DONE. Without one, a code that
    /// has no text of its own, such as SLOT_NOT_EMPTY or the undeclared 42, falls back to
    /// "Undefined error!".
    /// </summary>
    [Theory]
    [InlineData(ActionUserError.NOT_ENOUGHT_GOLD, "", "Not enough gold")]
    [InlineData(ActionUserError.NOT_ENOUGHT_SOUL, "", "Not enough soul")]
    [InlineData(ActionUserError.NOT_ENOUGHT_CARD, "", "Not enough card")]
    [InlineData(ActionUserError.NOT_ENOUGH_ENERGY, "", "Not enough energy")]
    [InlineData(ActionUserError.NOT_FOUND, "", "Khong tim that vi tri #vn")]
    [InlineData(ActionUserError.FULL_LIST, "", "There is no empty slot")]
    [InlineData(ActionUserError.UNKNOW, "", "Undefined error!")]
    [InlineData(ActionUserError.SLOT_NOT_EMPTY, "", "Undefined error!")]
    [InlineData((ActionUserError)42, "", "Undefined error!")]
    [InlineData(ActionUserError.UNKNOW, "Khong upgrade tier duoc #vn.", "Khong upgrade tier duoc #vn.")]
    [InlineData(ActionUserError.DONE, "A message of its own", "A message of its own")]
    public void Each_code_shows_its_toast_and_plays_the_error_sound_on_the_effect_track(ActionUserError code, string message, string expected)
    {
        ErrorUserMgr.ShowErrorUser(this, code, message);
        Assert.Equal(expected, ToastText);
        Assert.Equal(new[] { "error" }, _audio.Played);
        Assert.True(SoundTrackManager.Instance.IsTrackPlaying(SoundTrack.Sfx));
        // Three more steps are enough for the toast to hide itself.
        _s.Core.Run(3, 0.25f);
        Assert.Null(ToastText);
    }

    [Fact]
    public void Success_without_a_message_shows_and_plays_nothing()
    {
        ErrorUserMgr.ShowErrorUser(this, ActionUserError.DONE, "");
        Assert.Null(ToastText);
        Assert.Empty(_audio.Voices);
    }
}
