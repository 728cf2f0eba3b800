namespace com.dralin.mylib;

/// <summary>
/// How the desktop native part answers video requests: whether a video is ready, and the result it
/// delivers (none: the placement id, as a completed video; "3": every video fails). <see cref="Network"/>
/// says whether the device counts as online, which the power-ups' video offers also ask.
/// </summary>
public sealed record AdBehaviour(bool Ready, string? Result = null)
{
    public bool Network { get; init; } = true;

    public const string Failed = "3";

    /// <summary>The command line's modes: "ready", "none" (never ready) or "fail" (ready, but every video fails); null for anything else.</summary>
    public static AdBehaviour? FromMode(string mode) => mode switch
    {
        "ready" => new AdBehaviour(true),
        "none" => new AdBehaviour(false),
        "fail" => new AdBehaviour(true, Failed),
        _ => null,
    };

    public bool Fails => Result == Failed;
}
