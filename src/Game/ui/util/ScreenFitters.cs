using System.Collections;
using System.Globalization;
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Lumbrel.Base.UI
{
    /// <summary>
    /// Chooses the canvas scaler's match between width (0) and height (1) from the main camera's aspect through
    /// <see cref="curve"/>, checking every <see cref="updateRate"/> seconds of game time (0 or less: once per enabling),
    /// so it follows the window's size while the game runs.
    /// </summary>
    public class AutoCanvasScaler : Component
    {
        public CanvasScaler? canvasScaler;
        public float updateRate = 1f;
        public KeyframeCurve curve = KeyframeCurve.Linear(1.33f, 0f, 2f, 1f);
        private WaitSeconds? waitUpdate;
        private float currentAspect;

        protected override void OnCreated()
        {
            canvasScaler ??= GetComponent<CanvasScaler>();
            waitUpdate = updateRate > 0f ? new WaitSeconds(updateRate) : null;
        }

        protected override void OnEnabled() => StartRoutine(AutoUpdate());

        protected override void OnDisabled() => StopAllRoutines();

        public IEnumerator AutoUpdate()
        {
            while (true)
            {
                CalculatorScale();
                if (waitUpdate is null) yield break;
                yield return waitUpdate;
            }
        }

        public void CalculatorScale()
        {
            if (canvasScaler.Live() is not { } scaler) return;
            var aspect = FrameDraw.Current.Camera.Aspect;
            if (aspect == currentAspect) return;
            currentAspect = aspect;
            scaler.MatchWidthOrHeight = curve.Evaluate(aspect);
        }
    }
}

namespace Brennix.Utilities
{
    /// <summary>Sizes the main camera for the screen's aspect against a reference screen; re-applied when the screen's size changes.</summary>
    public class AutoCameraSize : Component
    {
        public float SizeSample = 50.48f;
        public int SizeWidthScreen = 1080;
        public int SizeHeightScreen = 2160;
        public Camera2D? cam;
        private Vector2 _appliedScreen;

        protected override void OnCreated() => cam = FrameDraw.Current.Camera;

        protected override void OnEnabled() => Apply();

        protected override void OnFrame()
        {
            var app = Runtime.Current.App;
            if (app.ScreenWidth != _appliedScreen.X || app.ScreenHeight != _appliedScreen.Y) Apply();
        }

        /// <summary>The size for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
        public float SizeFor(float width, float height) =>
            SizeSample * ((SizeHeightScreen / (float)SizeWidthScreen) / (height / width));

        private void Apply()
        {
            var app = Runtime.Current.App;
            _appliedScreen = new Vector2(app.ScreenWidth, app.ScreenHeight);
            if (cam is null || app.ScreenWidth <= 0 || app.ScreenHeight <= 0) return;
            cam.OrthographicSize = SizeFor(app.ScreenWidth, app.ScreenHeight);
        }
    }

    /// <summary>
    /// Scales the main camera's size so that the visible width stays that of <see cref="screenResolution"/>: from the
    /// size it had when created, re-applied when the screen's size changes.
    /// </summary>
    public class CameraFix : Component
    {
        private Camera2D? _cam;
        public Vector2 screenResolution = new(1080, 1920);
        private float _baseSize;
        private Vector2 _appliedScreen;

        public Camera2D cam => _cam ??= FrameDraw.Current.Camera;

        protected override void OnCreated()
        {
            _baseSize = cam.OrthographicSize;
            Apply();
        }

        protected override void OnFrame()
        {
            var app = Runtime.Current.App;
            if (app.ScreenWidth != _appliedScreen.X || app.ScreenHeight != _appliedScreen.Y) Apply();
        }

        private void Apply()
        {
            var app = Runtime.Current.App;
            _appliedScreen = new Vector2(app.ScreenWidth, app.ScreenHeight);
            if (app.ScreenWidth <= 0 || screenResolution.X <= 0 || screenResolution.Y <= 0) return;
            cam.OrthographicSize = _baseSize * ((app.ScreenHeight / (float)app.ScreenWidth) / (screenResolution.Y / screenResolution.X));
        }
    }

    /// <summary>Portrait screens match the width of a 1080 × 1920 reference, landscape ones the height of 1920 × 1080.</summary>
    public class AutoFixCanvas : Component
    {
        private CanvasScaler? _scaler;
        public ScreenOrientation orientation;
        public float portraitMatch;
        public float landscapeMatch = 1f;

        public CanvasScaler? canvasScaler => _scaler ??= GetComponent<CanvasScaler>();

        protected override void OnCreated()
        {
            orientation = Runtime.Current.App.Orientation;
            SetScreenOrientation(orientation);
        }

        protected override void OnFrame()
        {
            var now = Runtime.Current.App.Orientation;
            if (now == orientation) return;
            orientation = now;
            SetScreenOrientation(now);
        }

        public void SetScreenOrientation(ScreenOrientation o)
        {
            if (canvasScaler is not { } scaler) return;
            switch (o)
            {
                case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                    scaler.MatchWidthOrHeight = portraitMatch;
                    scaler.ReferenceResolution = new Vector2(1080, 1920);
                    break;
                case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                    scaler.MatchWidthOrHeight = landscapeMatch;
                    scaler.ReferenceResolution = new Vector2(1920, 1080);
                    break;
            }
        }
    }

    public class FPSSetter : Component
    {
        public int targetFPS;

        protected override void OnCreated() => Runtime.Current.App.TargetFrameRate = targetFPS;
    }

    /// <summary>The desktop has one pointer: the setting is logged and changes nothing.</summary>
    public class MultiTouchSetter : Component
    {
        public bool multiTouchSupport;

        protected override void OnCreated() => Log.Info($"Multi-touch {(multiTouchSupport ? "on" : "off")} asked: the desktop has one pointer.", this);

        protected override void OnDisabled() => Log.Info("Multi-touch off asked: the desktop has one pointer.", this);
    }

    /// <summary>The desktop renderer has one pipeline: the asset is logged and changes nothing.</summary>
    public class RenderPipelineSetter : Component
    {
        public string? asset;

        protected override void OnCreated() => SetPipeLine();

        public void SetPipeLine() => Log.Info($"Render pipeline '{asset}' asked: the desktop renderer has one pipeline.", this);
    }

    public class FixDefaultUIMaterial : Component
    {
        public const string DefaultUIShader = "UI/Default";

        public void Test()
        {
            if (GetComponent<Image>() is not { } image) return;
            (image.Material ??= new Material(image.SceneObject.Name)).Shader = DefaultUIShader;
        }
    }

    public class LoadScene : Component
    {
        public string sceneName = string.Empty;

        public void LoadEngineScene() => Runtime.Current.Scenes.Load(sceneName);
    }

    public class DeviceOrientationStarter : Component
    {
        public ScreenOrientation targetOrientation;

        protected override void OnCreated()
        {
            if (Runtime.Current.App.Orientation != targetOrientation) DeviceOrientationWatcher.Rotate(targetOrientation);
        }
    }

    /// <summary>
    /// Hides a change of orientation behind a fading layer, on real time: the layer is opaque at once, the orientation
    /// switches at 0.25 s, the layer fades out from 0.5 s to 1.5 s and then turns off. A second rotation drops the
    /// first one's pending steps. On the desktop the window does not turn: the switch sets the screen fact and logs it.
    /// With no watcher placed, a rotation switches without fading and logs one warning.
    /// </summary>
    public class DeviceOrientationWatcher : Singleton<DeviceOrientationWatcher>
    {
        public CanvasGroup? fadeLayer;
        public Quillon.TimerSystem.Timer? timer;

        protected override void OnCreated()
        {
            base.OnCreated();
            if (IsDestroyPending || SceneObject.IsDestroyPending) return;
            Objects.KeepAcrossLoads(SceneObject);
            if (fadeLayer.Live() is { } layer) layer.Alpha = 1f;
        }

        protected override void OnFrame() => timer?.Update(Runtime.Current.UnscaledDeltaTime);

        public static void Rotate(ScreenOrientation o)
        {
            var watcher = HasInstance ? Instance : Objects.FindFirst<DeviceOrientationWatcher>();
            if (!watcher.Exists() || !watcher.fadeLayer.Live().Exists())
            {
                Log.Warning($"No orientation watcher with a fade layer is placed: the screen turns to {o} without fading.");
                SetOrientation(o);
                return;
            }
            watcher.timer = new Quillon.TimerSystem.Timer();
            ActiveFadeImage();
            watcher.timer.After(0.25f, () => SetOrientation(o));
            watcher.timer.After(0.5f, StartFade);
        }

        public static void ActiveFadeImage()
        {
            if (Instance.fadeLayer.Live() is not { } layer) return;
            layer.Alpha = 1f;
            layer.SceneObject.SetActive(true);
        }

        public static void StartFade()
        {
            if (Instance.fadeLayer.Live() is not { } layer) return;
            layer.TweenFade(0f, 1f).SetRealTime().OnComplete(() => layer.SceneObject.SetActive(false));
        }

        private static void SetOrientation(ScreenOrientation o)
        {
            Runtime.Current.App.Orientation = o;
            Log.Info($"Screen orientation {o}: the desktop window keeps its shape.");
        }
    }

    /// <summary>The loading screen's bar: fills over 100 frames (see <see cref="FrameLoadingBar"/>).</summary>
    public class GameLoadingBar : FrameLoadingBar;
}
