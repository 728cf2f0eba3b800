using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cl = CommandLine.Parse(args);
        if (cl.Error is not null)
        {
            Console.Error.WriteLine("twofold: " + cl.Error);
            Console.Error.WriteLine("try 'twofold --help'");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (cl.ShowVersion)
        {
            Console.WriteLine("twofold " + GameApp.Version);
            return 0;
        }

        var dataDir = cl.DataDir ?? CommandLine.DefaultDataDir();
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"twofold: cannot use data folder {dataDir}: {e.Message}");
            return 1;
        }
        com.dralin.mylib.ombrahandler.DefaultBehaviour = com.dralin.mylib.AdBehaviour.FromMode(cl.Ads)!;
        var log = new Log();
        log.OpenFile(Path.Combine(dataDir, cl.Headless ? "twofold-headless.log" : "twofold.log"));
        var options = new RuntimeOptions { DataDirectory = dataDir, Seed = cl.Seed, Log = log, IsDesktop = true };

        if (cl.Headless)
        {
            var host = new HeadlessHost(options, rt => GameApp.Boot(rt));
            var server = new ProtocolServer(host, Console.In, Console.Out);
            GameProtocol.Install(server);
            return server.Run();
        }
        return WindowProgram.Run(options, cl);
    }
}
