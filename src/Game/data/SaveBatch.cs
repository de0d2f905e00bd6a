namespace Quarnfell.GameData;

/// <summary>
/// Record texts gathered by one operation to be written together (<see cref="GameDataManager.SaveCloudData(SaveBatch)"/>):
/// after a failure or a crash either every record of the batch is stored or none. A key added twice keeps its last text.
/// </summary>
public sealed class SaveBatch
{
    private readonly List<KeyValuePair<string, string>> _texts = new(8);

    public int Count => _texts.Count;

    public IReadOnlyList<KeyValuePair<string, string>> Texts => _texts;

    public void Add(string key, string text)
    {
        for (var i = 0; i < _texts.Count; i++)
        {
            if (_texts[i].Key != key) continue;
            _texts[i] = new KeyValuePair<string, string>(key, text);
            return;
        }
        _texts.Add(new KeyValuePair<string, string>(key, text));
    }

    /// <summary>True when the batch holds a text for the key.</summary>
    public bool Contains(string key)
    {
        foreach (var (k, _) in _texts)
            if (k == key) return true;
        return false;
    }

    public void Clear() => _texts.Clear();
}
