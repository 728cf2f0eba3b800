using System.Numerics;
using com.dralin.mylib;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>
/// A headless runtime with a tiny scene of its own: a camera, the native bridge object, a HUD button and
/// a stand-in for the board that counts the presses the game would take (those not over a widget).
/// </summary>
public sealed class BridgeHost : IDisposable
{
    public const string SceneName = "BridgeTest";

    public BridgeHost(bool withBridge = true, Action<string>? prepareDataDir = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "twofold-bridge-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        prepareDataDir?.Invoke(DataDir);
        Log = new Log { EchoToConsole = false };
        Host = new HeadlessHost(
            new RuntimeOptions { DataDirectory = DataDir, Seed = 1, StrictErrors = true, Log = Log },
            rt =>
            {
                // the overlay's texts come from the table, as they do when the game boots
                GameInit.LoadGDS(rt.Resources, rt.Log);
                rt.Scenes.Register(SceneName, r => Build(r, withBridge));
                rt.Scenes.LoadScene(SceneName);
            });
        Host.Step();
    }

    public string DataDir { get; }
    public Log Log { get; }
    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public XAndro Bridge => XAndro.instance ?? throw new InvalidOperationException("no bridge");
    public ombrahandler Native => Bridge.jc ?? throw new InvalidOperationException("no native part");
    public BoardProbe Board => Runtime.FindObjectOfType<BoardProbe>()!;
    public UiButton HudButton => (UiButton)Runtime.Ui.FindById(HudButtonId)!;

    public const string HudButtonId = "hud.button";
    public static readonly Vector2 HudButtonAt = new(3f, 8f);

    /// <summary>What the listeners made by <see cref="Listener"/> heard, as "name=result".</summary>
    public List<string> Calls { get; } = new();

    public Func<string, int> Listener(string name) => result =>
    {
        Calls.Add(name + "=" + result);
        return result == "3" ? 0 : 1;
    };

    public bool Logged(string line) => Log.Captured.Any(e => e.Message == line);

    public bool VideoShowing => Runtime.Find("Rewarded Video") is not null;

    private static void Build(Runtime rt, bool withBridge)
    {
        rt.CreateObject("Main Camera").AddComponent(new Camera { OrthographicSize = 11f });
        if (withBridge) XAndro.CreateBridgeObject(rt, survivesSceneLoad: false);
        rt.CreateObject("Board").AddComponent(new BoardProbe());
        var hud = rt.CreateObject("Hud Button");
        hud.Transform.Position = new Vector3(HudButtonAt, 0f);
        hud.AddComponent(new UiButton { Id = HudButtonId, Size = new Vector2(2f, 1f) });
    }

    public void Dispose()
    {
        Host.Quit();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Takes a press the way the game's board does: only when it did not land on a widget.</summary>
public sealed class BoardProbe : Component
{
    public int Presses { get; private set; }

    protected override void Update()
    {
        if (Runtime.Input.MouseDown && !Runtime.Input.PointerOverUi) Presses++;
    }

    public static readonly Vector2 Point = new(-2f, -4f);
}
