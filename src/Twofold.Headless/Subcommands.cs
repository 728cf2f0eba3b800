using System.CommandLine;

namespace Twofold.Headless;

/// <summary>
/// The program's command line: a subcommand (simulate, verify) with options of its own, or else the
/// game's options. A bad argument to a subcommand is named with it, and gets status 2.
/// </summary>
public static class Subcommands
{
    public static RootCommand Root() => new("twofold: a merge-solitaire card game") { SimulateCommand.Create(), VerifyCommand.Create() };

    /// <param name="game">Runs the game on arguments whose first names no subcommand; the game's options
    /// keep their own reader, for its messages and for --help winning over any other argument.</param>
    public static int Run(string[] args, Func<string[], int> game)
    {
        var root = Root();
        // a subcommand is only ever the first argument: "--seed 1 simulate" is the game's, with a stray word
        if (args.Length == 0 || root.Subcommands.All(c => c.Name != args[0])) return game(args);
        // "@file" is an argument like any other, not a file of more arguments
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (parsed.Errors.Count > 0)
        {
            var name = parsed.CommandResult.Command.Name;
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"twofold {name}: {e.Message}");
            Console.Error.WriteLine($"try 'twofold {name} --help'");
            return ExitCodes.BadArguments;
        }
        return parsed.Invoke();
    }
}
