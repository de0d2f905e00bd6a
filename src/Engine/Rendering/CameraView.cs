using System.Numerics;

namespace Quarnfell.Engine;

/// <summary>
/// A camera on a scene object: it drives a <see cref="Camera2D"/> (the frame's main camera unless told otherwise)
/// and answers the questions a 3D camera would, with clip planes for depth.
/// </summary>
public sealed class CameraView : Component
{
    private Camera2D? _camera;

    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;

    /// <summary>The camera driven; the frame's main camera by default.</summary>
    public Camera2D Camera
    {
        get => _camera ??= FrameDraw.Current.Camera;
        set => _camera = value;
    }

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => Camera.OrthographicSize;
        set => Camera.OrthographicSize = value;
    }

    /// <summary>The world point under a screen pixel (origin lower-left), at depth <paramref name="z"/>.</summary>
    public Vector3 ScreenToWorldPoint(float x, float y, float z)
    {
        var p = Camera.ScreenToWorld(new Vector2(x, y));
        return new Vector3(p.X, p.Y, z);
    }
}
