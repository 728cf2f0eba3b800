using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The per-class layout table "AspectRatioSettings": where the camera, the board, the multiplier and the
/// bottom buttons go for each aspect-ratio class of the screen.
/// </summary>
public sealed class AspectRatioSettings
{
    public const string ResourcePath = "AspectRatioSettings";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = GameJsonTypes.Default,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new EnumNameConverter<AspectRatioX.AspectRatio>() },
    };

    public List<AspectDatum> AspectRatioData = new();

    /// <summary>
    /// The record of a class: the first one listed for it, else the <see cref="AspectRatioX.AspectRatio.Aspect9by16"/>
    /// record, else the first record there is; none only for an empty table.
    /// </summary>
    public AspectDatum? GetAspectRatioDatum(AspectRatioX.AspectRatio aspectRatio) =>
        Find(aspectRatio) ?? Find(AspectRatioX.AspectRatio.Aspect9by16) ?? AspectRatioData.FirstOrDefault();

    private AspectDatum? Find(AspectRatioX.AspectRatio aspectRatio)
    {
        foreach (var datum in AspectRatioData)
            if (datum.aspectRatio == aspectRatio) return datum;
        return null;
    }

    /// <summary>
    /// Fits the layout to the camera's screen: the camera's half-height, the board area's and the bottom
    /// button row's places (local positions under their parents), the height of the multiplier display,
    /// and what the canvas's scale follows.
    /// </summary>
    public void UpdateUI(Camera camera, UiCanvas? canvas, Transform? gamePlayRect, Transform? pauseBottomButton, Transform? multiplier) =>
        UpdateUI(camera, canvas, gamePlayRect, pauseBottomButton, multiplier, null, null);

    /// <summary>
    /// As above, and the camera's centre and the named objects' places too (see <see cref="AspectDatum.places"/>);
    /// <paramref name="moved"/> hears of each object moved.
    /// </summary>
    public void UpdateUI(Camera camera, UiCanvas? canvas, Transform? gamePlayRect, Transform? pauseBottomButton, Transform? multiplier,
        LayoutPlaces? places, Action<string, Vector3>? moved)
    {
        var datum = DatumFor(camera.Runtime.Screen);
        if (datum is null) return;
        camera.OrthographicSize = datum.cameraSize;
        var c = camera.Transform.Position;
        camera.Transform.Position = new Vector3(c.X, datum.cameraPosY, c.Z);
        if (gamePlayRect is not null) gamePlayRect.LocalPosition = gamePlayRect.LocalPosition with { Y = datum.gamePlayPosY };
        if (multiplier is not null) multiplier.LocalPosition = new Vector3(multiplier.LocalPosition.X, datum.multiplierPosY, 0f);
        if (pauseBottomButton is not null)
            pauseBottomButton.LocalPosition = new Vector3(datum.pauseBottomButtonPos.X, datum.pauseBottomButtonPos.Y, pauseBottomButton.LocalPosition.Z);
        if (canvas is not null)
        {
            canvas.MatchWidthOrHeight = datum.canvasScaleFactor;
            canvas.Follow();
        }
        places?.Apply(datum.places, datum.scales, moved);
    }

    /// <summary>The record for a screen's shape; none only for an empty table.</summary>
    public AspectDatum? DatumFor(ScreenInfo screen) =>
        AspectRatioData.Count == 0 ? null : GetAspectRatioDatum(AspectRatioX.GetAspectRatio(screen.Aspect));

    /// <summary>
    /// The camera's half-height for the runtime's screen: the layout table's record for its class, or,
    /// without a usable table, a little more of the board's height for the taller screens.
    /// </summary>
    public static float CameraSizeFor(Runtime rt) =>
        Load(rt.Resources, rt.Log)?.DatumFor(rt.Screen)?.cameraSize ?? AspectRatioX.GetAspectRatio(rt.Screen.Aspect) switch
        {
            AspectRatioX.AspectRatio.Aspect9by19 => 11.9f,
            AspectRatioX.AspectRatio.Aspect9by18 => 11.3f,
            _ => 11f,
        };

    /// <summary>
    /// The table from the resources, or none (with a warning) when it is missing or unreadable. It is read
    /// once per resource store: every new game asks for it again, and a faulty table warns once.
    /// </summary>
    public static AspectRatioSettings? Load(ResourceStore resources, Log log) =>
        Loaded.GetValue(resources, r => new Holder(r.LoadJson(ResourcePath, ReadSyntax, out var root, out var problem) switch
        {
            StrictJson.Outcome.Read => FromJson(root, log),
            StrictJson.Outcome.Damaged => Unreadable(problem, log),
            _ => null,
        })).Settings;

    private static readonly StrictJson.Syntax ReadSyntax = new(Relaxed: true);

    private static AspectRatioSettings? Unreadable(string problem, Log log)
    {
        log.Warning($"AspectRatioSettings: unreadable ({problem}); the layout stays as built");
        return null;
    }

    private sealed record Holder(AspectRatioSettings? Settings);

    private static readonly ConditionalWeakTable<ResourceStore, Holder> Loaded = new();

    /// <summary>Reads the table; records a camera cannot use are left out with a warning.</summary>
    public static AspectRatioSettings? Parse(string text, Log log) =>
        StrictJson.TryParse(System.Text.Encoding.UTF8.GetBytes(text), ReadSyntax, out var root, out var problem) ? FromJson(root, log) : Unreadable(problem, log);

    private static AspectRatioSettings? FromJson(System.Text.Json.Nodes.JsonNode? root, Log log)
    {
        AspectRatioSettings? settings;
        // a converter may throw anything for a value it cannot take
        try { settings = root.Deserialize<AspectRatioSettings>(JsonOptions); }
        catch (Exception e) when (e is not OutOfMemoryException) { return Unreadable(e.Message, log); }
        if (settings is null)
        {
            log.Warning("AspectRatioSettings: empty; the layout stays as built");
            return null;
        }
        settings.AspectRatioData ??= new List<AspectDatum>();
        settings.AspectRatioData.RemoveAll(d => !Usable(d, log));
        if (settings.AspectRatioData.Count > 0 && settings.Find(AspectRatioX.AspectRatio.Aspect9by16) is null)
            log.Warning("AspectRatioSettings: no Aspect9by16 record; classes without a record take the first one");
        return settings;
    }

    private static bool Usable(AspectDatum? d, Log log)
    {
        if (d is null)
        {
            log.Warning("AspectRatioSettings: an empty record; left out");
            return false;
        }
        var p = d.pauseBottomButtonPos;
        var finite = float.IsFinite(d.gamePlayPosY) && float.IsFinite(d.multiplierPosY) && float.IsFinite(d.canvasScaleFactor)
                     && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(d.cameraPosY)
                     && (d.places is null || d.places.Values.All(v => float.IsFinite(v.X) && float.IsFinite(v.Y)))
                     && (d.scales is null || d.scales.Values.All(v => float.IsFinite(v) && v > 0f));
        if (!Enum.IsDefined(d.aspectRatio) || !float.IsFinite(d.cameraSize) || d.cameraSize <= 0f || !finite)
        {
            log.Warning($"AspectRatioSettings: the record for {d.aspectRatio} has an unknown class or unusable numbers; left out");
            return false;
        }
        return true;
    }
}
