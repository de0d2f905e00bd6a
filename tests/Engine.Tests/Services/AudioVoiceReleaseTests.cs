namespace Quarnfell.Engine.Tests.Services;

/// <summary>A voice the backend has let go of (its device sound freed) must never reach the device again.</summary>
public sealed class AudioVoiceReleaseTests
{
    private sealed class DeviceVoice(AudioClip clip, bool loop) : AudioVoiceBase(clip, loop)
    {
        public readonly List<string> DeviceCalls = new();
        public void Release() => MarkReleased();
        protected override void OnVolumeChanged(float volume) => DeviceCalls.Add("volume");
        protected override void OnPitchChanged(float pitch) => DeviceCalls.Add("pitch");
        protected override void OnWrapped() => DeviceCalls.Add("wrap");
        protected override void OnStopped() => DeviceCalls.Add("stop");
        protected override void OnPaused() => DeviceCalls.Add("pause");
        protected override void OnResumed() => DeviceCalls.Add("resume");
    }

    // The game keeps its voices after they end: a fade, a mute from the settings or a time-scale change used to set
    // the volume or pitch of an alias the backend had freed, writing into freed native memory (the window's rare
    // SIGSEGV).
    [Theory]
    [InlineData("volume")]
    [InlineData("pitch")]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("wrap")]
    public void After_release_nothing_reaches_the_device_but_the_settings_are_kept(string call)
    {
        var voice = new DeviceVoice(new AudioClip("loop", 1f), loop: true);
        voice.Release();
        switch (call)
        {
            case "volume": voice.Volume = 0.25f; break;
            case "pitch": voice.Pitch = 2f; break;
            case "stop": voice.Stop(); break;
            case "pause": voice.Pause(); voice.Resume(); break;
            case "wrap": voice.Advance(1.5f); break;
        }
        Assert.Empty(voice.DeviceCalls);
        Assert.True(voice.IsReleased);
        if (call == "volume") Assert.Equal(0.25f, voice.Volume);
        if (call == "pitch") Assert.Equal(2f, voice.Pitch);
    }
}
