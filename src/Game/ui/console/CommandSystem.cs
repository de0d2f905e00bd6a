using System.Globalization;
using Quarnfell.Engine;

namespace OtherModules.CommandSystem;

/// <summary>
/// The command registry and the line parser. A line is split at every <see cref="splitKey"/> (empty pieces kept,
/// nothing trimmed); token 0 is the id and the rest are the parameters. Commands are tried in registration order;
/// the first whose id matches, whose parameter count equals the line's and whose parameters all parse runs.
/// Numbers parse in the invariant culture, so "1.5" is one and a half whatever the player's locale.
/// </summary>
public class CommandSystem
{
    public char splitKey = ' ';
    public bool matchCase;
    public List<BaseCommand> commands = new();

    /// <summary>Grows with every registration, so a cached help text knows it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Told the message of a command that threw; the console shows it as a line.</summary>
    public Action<string>? onCommandError;

    public CommandSystem() { }

    public CommandSystem(bool matchCase, char splitKey)
    {
        this.matchCase = matchCase;
        this.splitKey = splitKey;
    }

    /// <summary>False, and nothing added, when a command of the same id, class and parameter types is registered.</summary>
    public bool AddCommand(BaseCommand cmd)
    {
        if (cmd is null) return false;
        foreach (var existing in commands)
            if (existing.GetType() == cmd.GetType() && CompareId(cmd.Id, existing.Id)) return false;
        commands.Add(cmd);
        Version++;
        return true;
    }

    public bool DoCommand(string? input)
    {
        if (string.IsNullOrEmpty(input)) return false;
        var tokens = input.Split(splitKey);
        var paramCount = tokens.Length - 1;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (!CompareId(tokens[0], cmd.Id) || cmd.GetParamNumber() != paramCount) continue;
            try
            {
                if (ValidateParams(cmd, tokens)) return true;
            }
            catch (Exception e)
            {
                // A faulty command must not take the console down: report it and answer as a failure.
                Log.Exception(e, null, "console command \"" + cmd.Id + "\"");
                onCommandError?.Invoke(e.Message);
                return false;
            }
        }
        return false;
    }

    public List<BaseCommand> GetCommands(string id)
    {
        var found = new List<BaseCommand>();
        foreach (var cmd in commands)
            if (CompareId(id, cmd.Id)) found.Add(cmd);
        return found;
    }

    public BaseCommand? GetCommand(int index) => index >= 0 && index < commands.Count ? commands[index] : null;

    public List<BaseCommand> GetAllCommand() => commands;

    public bool CompareId(string? input, string? id)
    {
        input ??= string.Empty;
        id ??= string.Empty;
        return matchCase ? string.Equals(input, id, StringComparison.Ordinal)
            : string.Equals(input.ToLowerInvariant(), id.ToLowerInvariant(), StringComparison.Ordinal);
    }

    /// <summary>Parses tokens 1.. for the command's parameter types and, when all parse, invokes it.</summary>
    public bool ValidateParams(BaseCommand cmd, string[] tokens)
    {
        if (tokens.Length is < 1 or > 4) return false;
        var types = cmd.ParamTypes;
        if (types.Length != tokens.Length - 1 || cmd.GetParamNumber() != types.Length) return false;
        var values = new object?[types.Length];
        for (var i = 0; i < types.Length; i++)
            if (!TryParse(types[i], tokens[i + 1], out values[i])) return false;
        cmd.InvokeParsed(values);
        return true;
    }

    private static bool TryParse(Type type, string token, out object? value)
    {
        value = null;
        if (type == typeof(int))
        {
            if (!int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return false;
            value = i;
            return true;
        }
        if (type == typeof(float))
        {
            if (!float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
            value = f;
            return true;
        }
        if (type == typeof(string))
        {
            value = token;
            return true;
        }
        return false;
    }
}
