using System.Text;
using Quarnfell.Engine;

namespace Brennix.Utilities;

public static class DebugUtils
{
    /// <summary>Writes <paramref name="message"/> followed by ", " and each argument's text in turn.</summary>
    public static void Log(string message, params object?[]? args)
    {
        var text = new StringBuilder(message ?? string.Empty);
        if (args is not null)
            foreach (var arg in args) text.Append(", ").Append(arg);
        Quarnfell.Engine.Log.Info(text.ToString());
    }
}
