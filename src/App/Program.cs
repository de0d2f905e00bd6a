/*
 * Parses the command line, answers unusable arguments and help requests itself, and otherwise
 * returns the host's result as the process exit code.
 */
using Quarnfell.Engine;

namespace Quarnfell.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            // Differs from the 1 that GameHost.Run returns when the save folder or window fails.
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return GameHost.Run(options);
    }
}
