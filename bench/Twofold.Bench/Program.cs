namespace Twofold.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var rest = args.Skip(1).ToArray();
        switch (mode)
        {
            case "bot": return GreedyBot.Run(rest);
            default:
                Console.Error.WriteLine("usage: Twofold.Bench bot [games]");
                return 2;
        }
    }
}
