namespace Quarnfell.GameData;

/// <summary>Progress of the start-up pre-load of the deployed squad's unit templates.</summary>
public class LoaderAssetData
{
    /// <summary>The string id being loaded.</summary>
    public string currentLoad = string.Empty;
    /// <summary>Templates finished (loaded, failed or skipped).</summary>
    public int numLoad;
    /// <summary>Templates to load.</summary>
    public int total;

    /// <summary>Finished share, 0 to 1; a pre-load with nothing to load counts as done.</summary>
    public float progress => total <= 0 ? 1f : (float)numLoad / total;

    public bool IsComplete() => numLoad >= total;
}
