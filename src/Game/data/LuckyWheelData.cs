using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>When the next free spin of the lucky wheel may be taken ("lucky_wheel_data").</summary>
[Serializable]
public class LuckyWheelData : BaseSaveData<LuckyWheelData>
{
    /// <summary>Invariant time text from which the next free spin may be taken. Fresh: an hour ago, so the spin is ready.</summary>
    public string NextRefreshTime = string.Empty;

    public LuckyWheelData()
    {
        if (Runtime.HasCurrent) NextRefreshTime = RecordTime.ToInvariantText(RecordTime.Now.AddHours(-1));
    }
}
