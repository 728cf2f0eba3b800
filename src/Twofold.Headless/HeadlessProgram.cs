using System.Runtime.InteropServices;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Headless;

/// <summary><c>twofold --headless</c>: the game with no window, speaking the line protocol on standard input and output.</summary>
public static class HeadlessProgram
{
    /// <param name="startScene">The scene the run opens on.</param>
    /// <param name="dev">The developer commands are open.</param>
    /// <param name="hasSound">Whether the window's sound bank has audio for a name.</param>
    /// <param name="deal">The deal the first game plays (--deal), or null for a new one.</param>
    public static int Run(RuntimeOptions options, string startScene, bool dev, Func<string, bool> hasSound, int? deal = null)
    {
        // A terminal's Ctrl+C, a closed terminal or a service manager's stop leave as "quit" does: the
        // game is saved and the folder let go. One that comes while the game boots waits for the server.
        ProtocolServer? server = null;
        string? signalled = null;
        void OnSignal(PosixSignalContext ctx)
        {
            ctx.Cancel = true;
            var name = ctx.Signal.ToString();
            Volatile.Write(ref signalled, name);
            Volatile.Read(ref server)?.Stop(name);
        }
        using var signals = new SignalHandlers(OnSignal, PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP);

        var host = new HeadlessHost(options, rt =>
        {
            if (deal is { } n) Deals.Request(n);
            GameApp.Boot(rt, startScene);
        });
        var s = new ProtocolServer(host, Console.In, Console.Out);
        GameProtocol.Install(s, dev, hasSound);
        Volatile.Write(ref server, s);
        if (Volatile.Read(ref signalled) is { } early) s.Stop(early);
        return s.Run();
    }
}
