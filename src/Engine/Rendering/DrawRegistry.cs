namespace Quarnfell.Engine;

/// <summary>Something that adds items to a frame's draw lists (a sprite, a UI canvas, a particle stand-in, an overlay).</summary>
public interface IDrawSource
{
    /// <summary>Adds this frame's items; called once per drawn frame, after the frame loop's tick.</summary>
    void CollectDraws(FrameDraw frame);
}

/// <summary>
/// The drawing of one frame: draw sources registered while they are live add their items to the world list
/// (seen through <see cref="Camera"/>) and the screen list (pixels, drawn on top); the host then sorts and renders.
/// One instance per runtime, reached as <see cref="Current"/>.
/// </summary>
public sealed class FrameDraw
{
    private readonly List<IDrawSource> _sources = new();
    private readonly List<IDrawSource> _pass = new();

    public DrawList World { get; } = new();

    public DrawList Screen { get; } = new();

    public Camera2D Camera { get; set; } = new();

    public static FrameDraw Current => Runtime.Current.Services.GetOrAdd(() => new FrameDraw());

    public IReadOnlyList<IDrawSource> Sources => _sources;

    public void Register(IDrawSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Unregister(IDrawSource source) => _sources.Remove(source);

    /// <summary>Clears both lists, asks every source for its items (each behind an exception barrier) and sorts.</summary>
    public void Collect()
    {
        World.Clear();
        Screen.Clear();
        _pass.Clear();
        _pass.AddRange(_sources);
        foreach (var source in _pass)
        {
            try { source.CollectDraws(this); }
            catch (Exception e) { Log.Exception(e, source as EngineObject, "drawing"); }
        }
        _pass.Clear();
        World.Sort();
        Screen.Sort();
    }
}
