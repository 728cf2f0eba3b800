using System.Globalization;
using System.Text.Json.Nodes;

namespace com.dralin.mylib;

/// <summary>One analytics report as the desktop native part records it.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Id, string? Value)
{
    /// <summary>The record as written to the events file and handed to the protocol: time (UTC, ISO 8601), id, value (null when none).</summary>
    public JsonObject ToJson() => new()
    {
        ["time"] = Time.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture),
        ["id"] = Id,
        ["value"] = Value,
    };
}
