/*
 * Places scene objects in step with screen-space UI. CameraScaleCanvas sets the camera's size once
 * at start. Transform3DToParentUI places its object on creation, then each frame while
 * isUpdateTransform is set, by turning the parent's rectangle into a world position and a uniform
 * scale.
 */
using System.Numerics;
using Quarnfell.Engine;
using Quarnfell.Engine.UI;

namespace Brennix.Sablecourt.UI
{
    /// <summary>Makes one world unit one screen pixel: the camera's half height is the screen height div 2.</summary>
    public class CameraScaleCanvas : Component
    {
        protected override void OnStarted()
        {
            if (GetComponent<CameraView>() is { } view) view.OrthographicSize = Runtime.Current.App.ScreenHeight / 2;
        }
    }

    /// <summary>Keeps an object over its parent's UI rectangle, sized to it, seen through a camera.</summary>
    public class Transform3DToParentUI : Component
    {
        public CameraView? cameraUI;
        public Canvas? canvasUI;
        public float scale3D;
        public bool isSetLocalPositionUI;
        public bool isPercentUI;
        public Vector2 localPositionUI;
        public bool isUpdateTransform;

        protected override void OnCreated() => ResetTransform3D();

        protected override void OnFrame()
        {
            if (isUpdateTransform) ResetTransform3D();
        }

        public void RunUpdateTransform() => isUpdateTransform = true;

        /// <summary>
        /// Places the object one last time, so it rests where the parent is now.
        /// </summary>
        public void StopUpdateTransform()
        {
            isUpdateTransform = false;
            ResetTransform3D();
        }

        public void ResetTransform3D()
        {
            if (!cameraUI.Exists()) cameraUI = FirstOf<CameraView>();
            if (!cameraUI.Exists())
            {
                Log.Warning($"Transform3DToParentUI on '{Name}': no camera to place it with");
                return;
            }
            if (!canvasUI.Exists()) canvasUI = FirstOf<Canvas>();
            var k = canvasUI.Exists() ? canvasUI.ScaleFactor : 1f;
            if (Transform.Parent is not { } parent) return;
            var p = parent.Position;
            var size = parent.Owner.GetComponent<UIRect>() is { } rect ? rect.Size : Vector2.Zero;
            var w = k * size.X;
            var h = k * size.Y;
            var s = new Vector2(p.X, p.Y);
            if (isSetLocalPositionUI)
            {
                // Both modes measure from the lower corner of a rectangle centred on p. With w =
                // 200, a percent X of 0.75 and a pixel X of 150 both give p.X + 50.
                s = isPercentUI
                    ? new Vector2(p.X + w * (localPositionUI.X - 0.5f), p.Y + h * (localPositionUI.Y - 0.5f))
                    : new Vector2(p.X + localPositionUI.X - w * 0.5f, p.Y + localPositionUI.Y - h * 0.5f);
            }
            var q = cameraUI.ScreenToWorldPoint(s.X, s.Y, p.Z);
            var z = Transform.Position.Z;
            var near = cameraUI.NearClipPlane;
            var far = cameraUI.FarClipPlane;
            // Keeps a depth strictly between the clip planes, otherwise takes 70% of the way:
            // planes 0 and 100 give 70.
            if (!(z > near && z < far)) z = near + (far - near) * 0.7f;
            Transform.Position = new Vector3(q.X, q.Y, z);
            // Measured only while not positive, then kept for later calls; a parent of zero size
            // leaves it 0, to be measured again next time.
            if (scale3D <= 0f) scale3D = MathF.Min(w, h);
            var app = Runtime.Current.App;
            // Twice the orthographic size is the visible world height. At 1920x1080 with size 540,
            // a scale3D of 200 gives 1080 * 200 / 1080 = 200 units.
            var uniform = 2f * cameraUI.OrthographicSize * scale3D / MathF.Min(app.ScreenWidth, app.ScreenHeight);
            Transform.LocalScale = new Vector3(uniform);
        }

        private static T? FirstOf<T>() where T : Component
        {
            foreach (var c in Objects.FindAll<T>()) return c;
            return null;
        }
    }
}
