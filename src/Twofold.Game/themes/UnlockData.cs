namespace Twofold.Game;

/// <summary>The progress a locked theme shows: what is counted and the target.</summary>
public struct UnlockData
{
    public UnlockType requirement;
    public int value;

    public UnlockData(UnlockType requirement, int value)
    {
        this.requirement = requirement;
        this.value = value;
    }
}
