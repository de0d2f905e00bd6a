/*
 * Animates UI elements and fits layouts to the screen ratio. An element tween starts in Active:
 * the subclass's GetTweener sets the start state and makes the tween, then the base class adds
 * ease, completion event and loops, and keeps the tween so that disabling can end it. The ratio
 * scalers check their scale once on creation, then write a new one each frame from the subclass's
 * Factor. The dialog keeps no tween handles: it tags its tweens with a target and kills by that
 * target before starting new ones.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Portals.UI
{
    /// <summary>One tween of one UI element, started when enabled (optionally) or by a bound event.</summary>
    public abstract class UITweenBase : Component
    {
        [Serializable]
        public class LoopProperties
        {
            public LoopKind loopType = LoopKind.Yoyo;
            public int loopCount = -1;
        }

        private UIRect? _rect;
        public bool activeOnEnable;
        public UIRect? target;
        public Ease ease = Ease.Linear;
        public float duration = 0.25f;
        public UIEvent onComplete = new();
        public float startValue;
        public float targetValue = 1f;
        public bool useLoop;
        public LoopProperties loopProperties = new();
        protected Tween currentTween;

        public UIRect rect => _rect ??= UIRects.Ensure(SceneObject);

        /// <summary>
        /// Resolved at each read, so a target assigned later is picked up by the next Active;
        /// without a live one the component's own rect is animated.
        /// </summary>
        public UIRect Target => target.Live() ?? rect;

        public Tween CurrentTween => currentTween;

        /// <summary>Puts <see cref="Target"/> in its start state and makes the tween, or none when the element lacks what it needs.</summary>
        protected abstract Tween GetTweener();

        public void Active()
        {
            var tween = GetTweener();
            // With Tween.None nothing is configured: onComplete is not attached and currentTween
            // keeps its former value.
            if (!tween.IsAlive) return;
            tween.SetEase(ease).SetTarget(this).OnComplete(onComplete.Invoke);
            if (useLoop) tween.SetLoops(loopProperties.loopCount, loopProperties.loopType);
            currentTween = tween;
        }

        protected override void OnEnabled()
        {
            if (activeOnEnable) Active();
        }

        protected override void OnDisabled()
        {
            // Only the tween of the latest Active is held here. A later Active begins at the start
            // state again, because GetTweener writes it first.
            if (currentTween.IsPlaying) currentTween.Kill();
        }
    }

    public class UITweenFade : UITweenBase
    {
        protected override Tween GetTweener()
        {
            var group = Target.GetComponent<CanvasGroup>();
            if (!group.Exists()) return Tween.None;
            group.Alpha = startValue;
            return group.TweenFade(targetValue, duration);
        }
    }

    public class UITweenAlpha : UITweenBase
    {
        protected override Tween GetTweener()
        {
            var graphic = Target.GetComponent<Graphic>();
            if (!graphic.Exists()) return Tween.None;
            // Replaces the alpha alone, so the graphic keeps its tint.
            graphic.Color = graphic.Color.WithAlpha(startValue);
            return graphic.TweenAlpha(targetValue, duration);
        }
    }

    public class UITweenScale : UITweenBase
    {
        protected override Tween GetTweener()
        {
            // One number fills the three axes, so the scaling is uniform; the default 0 to 1 grows
            // the element from nothing.
            Target.Transform.LocalScale = new Vector3(startValue);
            return Target.Transform.TweenScale(targetValue, duration);
        }
    }

    public class UITweenMove : UITweenBase
    {
        public UIRect? start;
        public UIRect? end;

        protected override Tween GetTweener()
        {
            // Both markers are read once, at the start: moving them later does not bend a running
            // tween. Their anchored positions are used as they are, with no conversion between
            // parents.
            if (!start.Exists() || !end.Exists()) return Tween.None;
            Target.AnchoredPosition = start.AnchoredPosition;
            return Target.TweenAnchoredPosition(end.AnchoredPosition, duration);
        }
    }

    public class UITweenRectSize : UITweenBase
    {
        public Vector2 startSize;
        public Vector2 endSize;

        protected override Tween GetTweener()
        {
            Target.SizeDelta = startSize;
            return Target.TweenSizeDelta(endSize, duration);
        }
    }

    /// <summary>Starts several element tweens together.</summary>
    public class UITweenGroup : Component
    {
        public bool activeOnEnable;
        public UITweenBase[] tween = Array.Empty<UITweenBase>();

        public void Active()
        {
            // Starts the entries in array order within one call and skips null ones. The group
            // holds no tween, so stopping is left to each entry's own OnDisabled.
            foreach (var t in tween) t?.Active();
        }

        protected override void OnEnabled()
        {
            if (activeOnEnable) Active();
        }
    }

    /// <summary>Shared check of the two screen-ratio scalers: they need a rect of scale 1 to work from.</summary>
    public abstract class ScreenRatioScaler : Component
    {
        private UIRect? _rect;
        public Vector2 referenceSize;
        /// <summary>
        /// OnCreated only clears this flag and nothing here sets it again, so a scaler saved with
        /// false stays idle.
        /// </summary>
        [Serialized] protected bool isValid = true;

        protected UIRect rect => _rect ??= UIRects.Ensure(SceneObject);

        protected abstract float Factor(float screenWidth, float screenHeight);

        protected override void OnCreated()
        {
            // The limit is a squared distance, so the scale may be off by about 0.00001; 1.001 on
            // one axis gives 0.000001 and is refused. OnFrame overwrites the scale outright, so an
            // authored scale would be lost.
            if (Vector3.DistanceSquared(rect.Transform.LocalScale, Vector3.One) < 1e-10f) return;
            isValid = false;
            Log.Error("Require for rect transform to have scale of 1, consider make this as a child of other rect transform", this);
        }

        protected override void OnFrame()
        {
            if (!isValid) return;
            var app = Runtime.Current.App;
            var factor = Factor(app.ScreenWidth, app.ScreenHeight);
            rect.Transform.LocalScale = new Vector3(factor);
        }
    }

    /// <summary>Scales a portrait layout by how much taller the screen is than its reference.</summary>
    public class RectTransformScale : ScreenRatioScaler
    {
        public RectTransformScale() => referenceSize = new Vector2(1080, 1920);

        /// <summary>
        /// A 1080 x 2400 screen gives 2.222 / 1.778 = 1.25; a squatter 1080 x 1440 gives 0.75, so
        /// the layout can also shrink.
        /// </summary>
        protected override float Factor(float w, float h) => h / w / (referenceSize.Y / referenceSize.X);
    }

    /// <summary>Scales a landscape layout by how much wider the screen is than its reference.</summary>
    public class RectTransformScaleHorizontal : ScreenRatioScaler
    {
        public RectTransformScaleHorizontal() => referenceSize = new Vector2(1920, 1080);

        /// <summary>
        /// A 2160 x 1080 screen gives 2 / 1.778 = 1.125.
        /// </summary>
        protected override float Factor(float w, float h) => w / h / (referenceSize.X / referenceSize.Y);
    }
}

namespace Brennix.Utilities.Actions
{
    /// <summary>
    /// The pop-in and pop-out of a dialog on real time: scale and canvas-group fade, with an optional dimming backdrop.
    /// Each show and hide first kills the dialog's own running tweens, so a show right after a hide stays shown.
    /// </summary>
    public class DOShowHideGUI : Component
    {
        public bool actionEnable = true;
        public Image? Shadow;
        public float shadowAlpha = 0.6f;
        public UIEvent onShow = new();
        public UIEvent onHide = new();
        private CanvasGroup? gui;

        protected override void OnCreated() => gui = GetComponent<CanvasGroup>();

        /// <summary>
        /// Activating the object is what shows the dialog; DoShowUI itself does not activate it.
        /// </summary>
        protected override void OnEnabled() => DoShowUI();

        public void DoShowUI()
        {
            Tweens.Kill(this);
            CreateShow();
            if (!Shadow.Exists()) return;
            // The backdrop's tweens carry the backdrop as target, so killing the dialog's does not
            // reach them. A hide still fading would otherwise switch the backdrop off after this
            // show.
            Tweens.Kill(Shadow);
            // Only an inactive backdrop starts from clear. One caught at 0.3 during a hide goes on
            // from 0.3 to shadowAlpha, without a flash.
            if (!Shadow.SceneObject.ActiveSelf)
            {
                Shadow.SceneObject.SetActive(true);
                Shadow.Color = Shadow.Color.WithAlpha(0f);
            }
            Shadow.TweenAlpha(shadowAlpha, 0.25f).SetRealTime().SetTarget(Shadow);
        }

        public void DoHideUI()
        {
            Tweens.Kill(this);
            CreateHide();
            if (!Shadow.Exists()) return;
            Tweens.Kill(Shadow);
            // The local keeps the callback on the backdrop that was faded even if the field
            // changes meanwhile; it may be destroyed before the fade ends, hence the check inside.
            var shadow = Shadow;
            shadow.TweenAlpha(0f, 0.2f).SetRealTime().SetTarget(shadow)
                .OnComplete(() => { if (shadow.Exists()) shadow.SceneObject.SetActive(false); });
        }

        /// <summary>
        /// An override must give its tweens this component as target, or the kill in DoShowUI and
        /// DoHideUI will miss them.
        /// </summary>
        protected virtual void CreateShow()
        {
            Transform.LocalScale = Vector3.Zero;
            Transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetRealTime().SetTarget(this);
            // Without a canvas group the dialog still pops in by scale, but onShow is not raised,
            // since it hangs on the fade.
            if (!gui.Exists())
            {
                Log.Warning($"{Name}: DOShowHideGUI needs a canvas group on its object.", this);
                return;
            }
            gui.Alpha = 0f;
            gui.TweenFade(1f, 0.25f).SetRealTime().SetTarget(this).OnComplete(onShow.Invoke);
        }

        protected virtual void CreateHide()
        {
            Transform.TweenScale(0f, 0.2f).SetEase(Ease.InBack).SetRealTime().SetTarget(this);
            if (!gui.Exists()) return;
            gui.TweenFade(0f, 0.2f).SetRealTime().SetTarget(this).OnComplete(() =>
            {
                // The object is deactivated before onHide is raised, so handlers find the dialog
                // already inactive.
                if (!this.Exists()) return;
                SceneObject.SetActive(false);
                onHide.Invoke();
            });
        }

        public void OnSetShadow()
        {
            // Takes the alpha of this moment, so a call during a fade stores a partial shade as
            // the next show's goal.
            if (Shadow.Exists()) shadowAlpha = Shadow.Color.A;
        }
    }

    /// <summary>Turns the element by a random amount from its start (or current) angles.</summary>
    public class RandomRotateAction : Component
    {
        public float Time = 0.3f;
        public bool isRotateCurrent = true;
        public Vector3 FromRotate;
        public Vector3 MinRotate;
        public Vector3 MaxRotate;
        public Ease EaseType = Ease.Unset;
        public bool playWhenEnable;

        protected override void OnEnabled()
        {
            if (playWhenEnable) Play();
        }

        public void Play()
        {
            var x = GameRandom.Range(MinRotate.X, MaxRotate.X);
            var y = GameRandom.Range(MinRotate.Y, MaxRotate.Y);
            var z = GameRandom.Range(MinRotate.Z, MaxRotate.Z);
            // Overwriting FromRotate makes repeated plays build on each other. Otherwise the goal
            // stays around the fixed angles: z 90 with a range of -10 to 10 ends between 80 and
            // 100.
            if (isRotateCurrent) FromRotate = Transform.LocalEulerAngles;
            var tween = Transform.TweenLocalRotation(FromRotate + new Vector3(x, y, z), Time, RotateMode.Fast).SetTarget(this);
            if (EaseType != Ease.Unset) tween.SetEase(EaseType);
        }
    }
}
