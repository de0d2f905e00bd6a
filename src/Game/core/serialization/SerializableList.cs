using Quarnfell.Engine;

/// <summary>
/// A live list that the field serializer stores as {"list":[…]}: the elements are copied into "list" just before a
/// write; after a read that found "list", the elements are replaced by it and "list" is cleared. A read whose text
/// lacks "list" keeps the elements.
/// </summary>
[Serializable]
public class SerializableList<T> : List<T>, ISerializationCallbacks
{
    [Serialized] private T[]? list;

    public SerializableList() { }

    public virtual void OnBeforeSerialize() => list = ToArray();

    public virtual void OnAfterDeserialize()
    {
        if (list is null) return;
        Clear();
        AddRange(list);
        list = null;
    }
}
