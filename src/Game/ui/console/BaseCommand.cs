using System.Globalization;
using Quarnfell.Engine;

namespace OtherModules.CommandSystem;

/// <summary>A console command: an id, a description and a usage, and the help line made of them.</summary>
public abstract class BaseCommand
{
    protected string id;
    protected string description;
    protected string format;
    protected string idField = string.Empty;
    protected string descField = string.Empty;
    protected string formatField = string.Empty;

    protected BaseCommand(string id, string description, string format)
    {
        this.id = id ?? string.Empty;
        this.description = description ?? string.Empty;
        this.format = format ?? string.Empty;
    }

    public string Id => id;
    public string Description => description;
    public string Format => format;

    public abstract int GetParamNumber();

    /// <summary>The types of the parameters, in order (none for a command without parameters).</summary>
    public abstract Type[] ParamTypes { get; }

    /// <summary>Calls the action with values already parsed to <see cref="ParamTypes"/>.</summary>
    internal abstract void InvokeParsed(object?[] values);

    /// <summary>
    /// The help line: each column is a tab stop at its percent of the width followed by its text (a position of 0 or
    /// less leaves the column out); the usage column is coloured.
    /// </summary>
    public string ToString(Color color, int idFieldPos, int descFieldPos, int formatFieldPos)
    {
        idField = idFieldPos > 0 ? "<pos=" + idFieldPos.ToString(CultureInfo.InvariantCulture) + "%>" + id : string.Empty;
        descField = descFieldPos > 0 ? "<pos=" + descFieldPos.ToString(CultureInfo.InvariantCulture) + "%>" + description : string.Empty;
        formatField = formatFieldPos > 0 ? "<pos=" + formatFieldPos.ToString(CultureInfo.InvariantCulture) + "%>" + format : string.Empty;
        return idField + descField + "<color=#" + HexRgb(color) + ">" + formatField + "</color>";
    }

    /// <summary>Six upper-case hexadecimal digits RRGGBB, each channel clamped to 0..1, times 255, rounded.</summary>
    public static string HexRgb(Color color) =>
        Channel(color.R).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.G).ToString("X2", CultureInfo.InvariantCulture)
        + Channel(color.B).ToString("X2", CultureInfo.InvariantCulture);

    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);
}

public class Command : BaseCommand
{
    private static readonly Type[] NoTypes = Array.Empty<Type>();
    private readonly Action? _action;

    public Command(string id, string description, string format, Action? action) : base(id, description, format) => _action = action;

    public override int GetParamNumber() => 0;

    public override Type[] ParamTypes => NoTypes;

    public void Invoke() => _action?.Invoke();

    internal override void InvokeParsed(object?[] values) => Invoke();
}

public class Command<T> : BaseCommand
{
    private static readonly Type[] Types = { typeof(T) };
    private readonly Action<T>? _action;

    public Command(string id, string description, string format, Action<T>? action) : base(id, description, format) => _action = action;

    public override int GetParamNumber() => 1;

    public override Type[] ParamTypes => Types;

    public void Invoke(T value) => _action?.Invoke(value);

    internal override void InvokeParsed(object?[] values) => Invoke((T)values[0]!);
}

public class Command<T1, T2> : BaseCommand
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2) };
    private readonly Action<T1, T2>? _action;

    public Command(string id, string description, string format, Action<T1, T2>? action) : base(id, description, format) => _action = action;

    public override int GetParamNumber() => 2;

    public override Type[] ParamTypes => Types;

    public void Invoke(T1 value1, T2 value2) => _action?.Invoke(value1, value2);

    internal override void InvokeParsed(object?[] values) => Invoke((T1)values[0]!, (T2)values[1]!);
}

public class Command<T1, T2, T3> : BaseCommand
{
    private static readonly Type[] Types = { typeof(T1), typeof(T2), typeof(T3) };
    private readonly Action<T1, T2, T3>? _action;

    public Command(string id, string description, string format, Action<T1, T2, T3>? action) : base(id, description, format) => _action = action;

    public override int GetParamNumber() => 3;

    public override Type[] ParamTypes => Types;

    public void Invoke(T1 value1, T2 value2, T3 value3) => _action?.Invoke(value1, value2, value3);

    internal override void InvokeParsed(object?[] values) => Invoke((T1)values[0]!, (T2)values[1]!, (T3)values[2]!);
}
