using System.CommandLine;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Headless;

/// <summary>
/// <c>twofold verify FILE...</c>: plays recorded games headless at full speed and says, per file, the
/// score it was recorded with and the one it reaches now. 0 when every file reaches its recorded end,
/// 1 when one does not, 2 when a file is refused (damaged, or recorded under other rules).
/// </summary>
public static class VerifyCommand
{
    public static Command Create()
    {
        var files = new Argument<string[]>("FILE") { Description = "the replays to play", Arity = ArgumentArity.OneOrMore };
        // an option this command does not have is not taken for a file name
        files.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (t.Value.StartsWith('-')) r.AddError($"unknown option '{t.Value}'");
        });
        var verbose = new Option<bool>("--verbose") { Description = "also write the games' debug lines to standard error" };
        var verify = new Command("verify", "play recorded games again and check they reach their recorded score") { files, verbose };
        verify.SetAction(pr => Play(pr.GetValue(files)!, pr.GetValue(verbose)));
        return verify;
    }

    public static int Play(IReadOnlyList<string> files, bool verbose = false)
    {
        var code = 0;
        foreach (var file in files)
        {
            if (Replay.Load(file, out var problem) is not { } replay)
            {
                Console.Error.WriteLine("twofold verify: cannot play " + problem);
                code = ExitCodes.BadArguments;
                continue;
            }
            var outcome = ReplayCheck.Play(replay, new Log { ShowDebug = verbose });
            var line = $"{file}: recorded {outcome.Recorded}, reached {outcome.Reached}";
            if (!outcome.ReachedItsEnd)
            {
                line += outcome.EndedAtFrame is { } at && at != outcome.FrameCount
                    ? $": not its recorded end (the game ended at frame {at} of {outcome.FrameCount})"
                    : outcome.EndedAtFrame is null ? ": not its recorded end (the game never ended)" : ": not its recorded score";
                if (code == 0) code = ExitCodes.Failed;
            }
            Console.WriteLine(line);
        }
        return code;
    }
}
