using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;

namespace Twofold.Headless;

/// <summary>
/// The program's command line: one root command holding the game's own options (which the caller
/// declares) and the subcommands (simulate, verify) with options of their own. A bad argument to a
/// subcommand is named with it, and gets status 2.
/// </summary>
public static class Subcommands
{
    /// <summary>The root with its subcommands and <paramref name="gameOptions"/>; --help (-h) reaches every command.</summary>
    public static RootCommand Root(IEnumerable<Option> gameOptions)
    {
        var root = new RootCommand("twofold: a merge-solitaire card game") { SimulateCommand.Create(), VerifyCommand.Create() };
        // the library's own --version and help spellings go: "/h" is a folder name here, and the version is the game's
        root.Options.Clear();
        root.Directives.Clear();
        root.Options.Add(new HelpOption("--help", "-h"));
        foreach (var option in gameOptions) root.Options.Add(option);
        return root;
    }

    /// <summary>"@file" is an argument like any other, not a file of more arguments; "-ab" is not "-a -b".</summary>
    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args) =>
        root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });

    /// <summary>Whether the parse went into a subcommand, which is only ever named by the first argument.</summary>
    public static bool NamesSubcommand(ParseResult parsed) => parsed.Tokens is [{ Type: TokenType.Command }, ..];

    /// <param name="game">Runs the game when the first argument names no subcommand ("--seed 1 simulate" is
    /// the game's, with a stray word): it reads its own options from the parse, with its own messages.</param>
    public static int Run(string[] args, IEnumerable<Option> gameOptions, Func<ParseResult, int> game)
    {
        var parsed = Parse(Root(gameOptions), args);
        if (!NamesSubcommand(parsed)) return game(parsed);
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
