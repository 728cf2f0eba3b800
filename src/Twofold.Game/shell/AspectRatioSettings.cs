using System.Numerics;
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
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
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
    /// Fits the layout to the camera's screen once. The canvas's width-or-height match
    /// (<see cref="AspectDatum.canvasScaleFactor"/>) is not applied: the canvas always follows the camera's height.
    /// </summary>
    public void UpdateUI(Camera camera, UiCanvas? canvas, UiAnchor? gamePlayRect, UiAnchor? pauseBottomButton, Transform? multiplier)
    {
        if (AspectRatioData.Count == 0) return;
        var datum = GetAspectRatioDatum(AspectRatioX.GetAspectRatio(camera.Runtime.Screen.Aspect));
        if (datum is null) return;
        camera.OrthographicSize = datum.cameraSize;
        if (gamePlayRect is not null) gamePlayRect.Offset = new Vector2(gamePlayRect.Offset.X, datum.gamePlayPosY);
        if (multiplier is not null) multiplier.LocalPosition = new Vector3(multiplier.LocalPosition.X, datum.multiplierPosY, 0f);
        if (pauseBottomButton is not null) pauseBottomButton.Offset = new Vector2(datum.pauseBottomButtonPos.X, datum.pauseBottomButtonPos.Y);
        canvas?.Follow();
    }

    /// <summary>The table from the resources, or none (with a warning) when it is missing or unreadable.</summary>
    public static AspectRatioSettings? Load(ResourceStore resources, Log log)
    {
        var text = resources.LoadText(ResourcePath);
        return text is null ? null : Parse(text, log);
    }

    /// <summary>Reads the table; records a camera cannot use are left out with a warning.</summary>
    public static AspectRatioSettings? Parse(string text, Log log)
    {
        AspectRatioSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize<AspectRatioSettings>(text, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            log.Warning($"AspectRatioSettings: unreadable ({e.Message}); the layout stays as built");
            return null;
        }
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
                     && float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);
        if (!Enum.IsDefined(d.aspectRatio) || !float.IsFinite(d.cameraSize) || d.cameraSize <= 0f || !finite)
        {
            log.Warning($"AspectRatioSettings: the record for {d.aspectRatio} has an unknown class or unusable numbers; left out");
            return false;
        }
        return true;
    }
}
