namespace Twofold.Engine;

/// <summary>A running routine: work that resumes on later frames. Stop it to end it where it waits.</summary>
public sealed class Routine
{
    internal Routine(Component? owner, IEnumerator<WaitFor> body)
    {
        Owner = owner;
        Body = body;
    }

    internal Component? Owner { get; }
    internal IEnumerator<WaitFor> Body { get; }
    internal WaitFor Waiting;
    internal long ReadyFrame;
    internal double ReadyTime;

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}
