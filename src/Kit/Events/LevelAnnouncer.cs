using Quarnfell.Engine;

namespace Quarnfell.Kit;

/// <summary>
/// Placed in a level's scene: posts <see cref="KitEngineEventType.LevelStart"/> once, in its first frame call,
/// which comes after the start calls of every component of that first frame.
/// </summary>
public class LevelAnnouncer : Component
{
    private bool _posted;

    protected override void OnFrame()
    {
        if (_posted) return;
        _posted = true;
        KitEvents.PostEngine(KitEngineEventType.LevelStart);
    }
}
