namespace Quarnfell.Engine;

/// <summary>
/// The current runtime's font, texture and audio services. The window host installs its own at start; with no window
/// (tests, --headless) the first use installs the headless ones: approximate text metrics, PNG sizes, silent audio.
/// </summary>
public static class Platform
{
    public static IFontService Fonts => Runtime.Current.Services.GetOrAdd<IFontService>(() => new ApproximateFontService());

    /// <summary>The glyph widths of <see cref="Fonts"/>, for laying text out with <see cref="TextLayout"/> (carets, hit tests).</summary>
    public static ITextMetrics TextMetrics => Fonts as ITextMetrics ?? Runtime.Current.Services.GetOrAdd(() => new ApproximateFontService());

    /// <summary>The window's clipboard when a window is open, else one in memory.</summary>
    public static IClipboard Clipboard => Runtime.Current.Services.GetOrAdd<IClipboard>(() => new MemoryClipboard());

    public static ITextureService Textures => Runtime.Current.Services.GetOrAdd<ITextureService>(() => new HeadlessTextureService());

    /// <summary>The current runtime's content folder, or the one next to the executable when there is no runtime.</summary>
    public static string ContentRoot() => Runtime.HasCurrent ? Runtime.Current.App.ContentRoot : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The audio backend. Without a window it is the silent one, ticked as a frame service so that its voices end
    /// on time and are let go (a run of a thousand sounds would otherwise keep every one).
    /// </summary>
    public static IAudioBackend Audio => Runtime.Current.Services.GetOrAdd<IAudioBackend>(MakeSilentAudio);

    private static IAudioBackend MakeSilentAudio()
    {
        var silent = new NullAudioBackend();
        Runtime.Current.AddFrameService(silent);
        return silent;
    }
}
