/*
 * Turns the first command-line word into one benchmark run and hands that run's result back as the
 * process exit code. One table of name, help text and delegate serves both the lookup and the
 * usage listing. Main reads the command line, while Run looks a mode up by name for Goals.RunAll,
 * which receives it as a callback.
 */
namespace Twofold.Bench;

/// <summary>Picks a benchmark mode by the first argument; the rest go to BenchmarkDotNet.</summary>
public static class Program
{
    /// <summary>
    /// A new bench needs just a row here to be runnable and listed. The name must be unique, since
    /// the first match wins, and may not be "goals", which Main takes before it reads the table.
    /// </summary>
    private static readonly (string Mode, string What, Func<string[], int> Run)[] Modes =
    {
        ("board", "headless frames of a full board at rest and while a chain animates (N rounds, default 200; --types: what the frames at rest allocate, sampled by type)", BoardFrameBench.Run),
        ("bot", "greedy bot: plays N seeded games (default 200) to the first full board", GreedyBot.Run),
        ("simulate", "the balance simulator's wall time and games per second on 1, 2, 4 ... worker processes (--games N, default 10000)", SimulateBench.Run),
        ("model", "games a minute on the board model alone, on one thread and on one per core (--games N, default 20000; --policy greedy|random; --memory: the heap over a million games)", ModelSimulateBench.Run),
        ("simulate-memory", "peak memory of one simulator worker for 200 and 2000 games, alternated (--small N, --large N, --runs N)", SimulateMemoryBench.Run),
        ("career", "greedy careers: C careers (default 5) of N games (default 80) with the level carried over; per level the game and moves it took", CareerBench.Run),
        ("moves", "bytes allocated per move in steady play, headless (N moves, default 400; --types samples them by type)", MoveAllocationBench.Run),
        ("window", "start-up (first frame, processor time to it, all frames) and peak memory on a fresh folder and a second launch, as ratios to a bare MonoGame window published and paced alike (--runs N pairs, default 7)", WindowStartupBench.Run),
        ("window-frames", "frame time, draw calls and pixels blended of the window with a full board while a chain animates (--rounds N, default 5; --size WxH, default 540x960; --game DLL: another build)", WindowFrameBench.Run),
        ("window-idle", "processor use and frame rate of the window with a full board at rest, and while only the guided hand or a hint moves as a ratio to the same build presenting every frame, in alternated pairs (--seconds N, default 10; --runs N pairs, default 5; --game DLL: another build)", WindowIdleBench.Run),
        ("replay-seek", "a step back in the replay window (the game played again from its start): from the middle and from the end of a greedy game, alternated (--moves N, default 150; --runs N, default 7)", ReplaySeekBench.Run),
        ("headless", "frame cost of the headless host (add --quick for a fast check without BenchmarkDotNet: the first minute apart from the steady ones; --quick --types: what steady frames allocate, by type)", HeadlessFrameBench.Run),
    };

    /// <summary>
    /// Returns the chosen bench's own code, or 2 after printing the usage when the mode is missing
    /// or unknown.
    /// </summary>
    public static int Main(string[] args)
    {
        // The mode word is cut off, so "moves 100 --types" reaches its bench as "100", "--types"
        // with the count at index 0.
        if (args.Length > 0 && args[0] == "goals") return Goals.RunAll(args[1..], Run);
        // Names match whole and case-sensitively, so "simulate" does not catch "simulate-memory".
        foreach (var (mode, _, run) in Modes)
            if (args.Length > 0 && args[0] == mode) return run(args[1..]);
        Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Twofold.Bench -- MODE [options]");
        foreach (var (mode, what, _) in Modes) Console.Error.WriteLine($"  {mode,-16} {what}");
        Console.Error.WriteLine($"  {"goals",-16} runs every bench that states aims, one after another, and lists every aim with its figure at the end (--skip-MODE leaves one out)");
        return 2;
    }

    /// <summary>
    /// Unlike Main, takes the mode apart from its options, so the arguments pass on uncut.
    /// </summary>
    private static int Run(string mode, string[] args)
    {
        foreach (var (name, _, run) in Modes)
            if (name == mode) return run(args);
        // An unknown name here comes from calling code, not from someone typing, so it throws
        // instead of printing the usage.
        throw new ArgumentException($"no bench named {mode}");
    }
}
