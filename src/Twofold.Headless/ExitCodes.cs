namespace Twofold.Headless;

/// <summary>The exit statuses every command of the program shares.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
}
