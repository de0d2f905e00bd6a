using Quarnfell.Engine;

namespace Quarnfell.GameData;

/// <summary>
/// Base of every save record (<typeparamref name="T"/> is the record itself). A record is one JSON object written by
/// the <see cref="FieldSerializer"/>: its public and [Serialized] fields, base class first, in declaration order.
/// </summary>
public abstract class BaseSaveData<T> where T : BaseSaveData<T>, new()
{
    /// <summary>
    /// Overwrites the fields <paramref name="text"/> names; the others keep their values and unknown keys are
    /// ignored. The whole text is checked before anything is assigned, so a malformed text or a value of the wrong
    /// kind raises <see cref="RecordFormatException"/> and leaves the record exactly as it was. Blank text changes nothing.
    /// </summary>
    public virtual void LoadFromString(string? text) => FieldSerializer.Overwrite(text, this);

    /// <summary>The record's JSON text.</summary>
    public virtual string ToSaveString() => FieldSerializer.ToJson(this);

    /// <summary>
    /// A new record read from <paramref name="text"/>, starting from the fresh values; null for empty or missing text.
    /// A malformed text raises <see cref="RecordFormatException"/>: the caller decides what follows.
    /// </summary>
    public static T? DataFromString(string? text) => string.IsNullOrWhiteSpace(text) ? null : FieldSerializer.FromJson<T>(text);
}
