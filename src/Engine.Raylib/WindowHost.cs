using System.Numerics;
using Quarnfell.Engine;
using ConfigFlags = Raylib_cs.ConfigFlags;
using RenderTexture2D = Raylib_cs.RenderTexture2D;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RL = Raylib_cs.Raylib;

namespace Quarnfell.Engine.Raylib;

public sealed class WindowSettings
{
    public string Title { get; init; } = "Quarnfell";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>The frame the game draws into, letterboxed into the window.</summary>
    public int FrameWidth { get; init; } = 1920;
    public int FrameHeight { get; init; } = 1080;
    /// <summary>Hidden windows still draw (tests).</summary>
    public bool Hidden { get; init; }
}

/// <summary>
/// The desktop window. The game draws into a fixed 1920 × 1080 frame (the UI's reference resolution), which is
/// scaled to fit the resizable window and centred, with black bars; the screen facts and the pointer are in frame
/// pixels, so nothing above this layer sees the window's size. Each frame, in this order:
///  1. a close request (the window's close button) asks the application to quit;
///  2. the keyboard and mouse fill the input model; the screen facts are brought up to date, and a change of
///     focus or of being minimised reaches the components (focus and pause calls);
///  3. <see cref="Runtime.Tick"/> with the real time since the last frame; the audio backend advances;
///  4. the draw sources are collected and the world (through <see cref="FrameDraw.Camera"/>) then the screen
///     items are drawn into the frame, which is shown letterboxed in the window.
/// Escape is the game's back key, not a way to close the window.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly Runtime _runtime;
    private readonly WindowSettings _settings;
    private RenderTexture2D _frame;
    private RaylibFontService? _fonts;
    private RaylibTextureService? _textures;
    private IAudioBackend? _audio;
    private RaylibRenderer? _renderer;
    private int _appliedFrameRate = int.MinValue;
    private bool _open;
    private bool _minimized;

    public WindowHost(Runtime runtime, WindowSettings? settings = null)
    {
        _runtime = runtime;
        _settings = settings ?? new WindowSettings();
    }

    public Vector2 FrameSize => new(_settings.FrameWidth, _settings.FrameHeight);

    public RaylibFontService Fonts => _fonts ?? throw new InvalidOperationException("The window is not open.");

    public RaylibTextureService TextureService => _textures ?? throw new InvalidOperationException("The window is not open.");

    public IAudioBackend Audio => _audio ?? throw new InvalidOperationException("The window is not open.");

    /// <summary>True when a display is reachable (DISPLAY or WAYLAND_DISPLAY set on Linux; always elsewhere).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and installs the window's font, texture and audio services in the runtime.</summary>
    public void Open()
    {
        if (_open) return;
        // Raylib goes on after a failed start and crashes the process; refuse before it tries.
        if (!HasDisplay) throw new InvalidOperationException("No display to open the window on (DISPLAY is not set).");
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (_settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        RL.InitWindow(_settings.Width, _settings.Height, _settings.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display and OpenGL?).");
        _open = true;
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(Raylib_cs.KeyboardKey.Null);
        _frame = RL.LoadRenderTexture(_settings.FrameWidth, _settings.FrameHeight);
        RL.SetTextureFilter(_frame.Texture, Raylib_cs.TextureFilter.Bilinear);

        var content = _runtime.App.ContentRoot;
        _fonts = new RaylibFontService(content);
        _textures = new RaylibTextureService(content);
        _audio = RaylibAudioBackend.Create(content);
        _renderer = new RaylibRenderer(_fonts, _textures) { TargetSize = FrameSize };
        _runtime.Services.Set<IFontService>(_fonts);
        _runtime.Services.Set<ITextureService>(_textures);
        _runtime.Services.Set<IAudioBackend>(_audio);
        _runtime.Services.Set<IClipboard>(new RaylibClipboard());
        _runtime.App.IsHeadless = false;
        _runtime.App.ScreenWidth = _settings.FrameWidth;
        _runtime.App.ScreenHeight = _settings.FrameHeight;
        ApplyFrameRate();
    }

    /// <summary>
    /// Runs frames until the application quits, or <paramref name="frames"/> frames when given; then saves
    /// the last frame to <paramref name="screenshotPath"/> when given. False when the picture could not be saved.
    /// </summary>
    public bool Run(int? frames = null, string? screenshotPath = null)
    {
        Open();
        var done = 0;
        while (!_runtime.App.QuitRequested && (frames is null || done < frames))
        {
            Frame();
            done++;
        }
        return screenshotPath is null || SaveScreenshot(screenshotPath);
    }

    /// <summary>One frame: input, tick, audio, draw, show.</summary>
    public void Frame()
    {
        Open();
        if (RL.WindowShouldClose()) _runtime.App.Quit();
        ApplyFrameRate();
        var letterbox = CurrentLetterbox();
        RaylibInput.Fill(_runtime.Input, letterbox);
        UpdateScreenFacts();

        _runtime.Tick(RL.GetFrameTime());
        _audio!.Update(_runtime.UnscaledDeltaTime);

        var draw = FrameDraw.Current;
        draw.Collect();
        var camera = draw.Camera;
        camera.ViewportSize = FrameSize;
        RL.BeginTextureMode(_frame);
        RL.ClearBackground(RaylibRenderer.ToRaylib(camera.Background));
        // Colours blend as usual, but the frame's own alpha stays opaque: a translucent item must not make the
        // frame see-through when it is shown over the window's black or saved as a picture.
        Raylib_cs.Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        _renderer!.Render(draw.World, camera, draw.Screen);
        RL.EndBlendMode();
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(RColor.Black);
        var source = new Rectangle(0, 0, _settings.FrameWidth, -_settings.FrameHeight);
        var shown = letterbox.ShownSize;
        RL.DrawTexturePro(_frame.Texture, source, new Rectangle(letterbox.Offset.X, letterbox.Offset.Y, shown.X, shown.Y), Vector2.Zero, 0f, RColor.White);
        RL.EndDrawing();
    }

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    /// <summary>Saves the last drawn frame (1920 × 1080, without the bars) as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open) return false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromTexture(_frame.Texture);
            RL.ImageFlipVertical(ref image);
            var saved = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (saved) Log.Info($"Saved a screenshot to {full}.");
            else Log.Error($"Could not save the screenshot to {full}.");
            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>A saved screenshot's pixels as RGBA bytes, row 0 at the top (for picture tests).</summary>
    public static unsafe byte[] ReadScreenshot(string path, out int width, out int height)
    {
        var image = RL.LoadImage(path);
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        width = image.Width;
        height = image.Height;
        var bytes = new byte[width * height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        RL.UnloadImage(image);
        return bytes;
    }

    private Letterbox CurrentLetterbox() =>
        Letterbox.Fit(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight()), FrameSize);

    private void UpdateScreenFacts()
    {
        var app = _runtime.App;
        app.ScreenWidth = _settings.FrameWidth;
        app.ScreenHeight = _settings.FrameHeight;
        var dpiScale = RL.GetWindowScaleDPI().X;
        app.Dpi = 96f * (dpiScale > 0f ? dpiScale : 1f);
        var minimized = RL.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            _runtime.RaisePause(minimized);
        }
        var focused = RL.IsWindowFocused();
        if (focused != app.IsFocused)
        {
            app.IsFocused = focused;
            _runtime.RaiseFocus(focused);
        }
    }

    private void ApplyFrameRate()
    {
        var rate = _runtime.App.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        RL.SetTargetFPS(rate > 0 ? rate : 0);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _renderer?.Dispose();
        _fonts?.Dispose();
        _textures?.Dispose();
        (_audio as IDisposable)?.Dispose();
        RL.UnloadRenderTexture(_frame);
        RL.CloseWindow();
        _runtime.Services.Remove<IFontService>();
        _runtime.Services.Remove<ITextureService>();
        _runtime.Services.Remove<IAudioBackend>();
    }
}
