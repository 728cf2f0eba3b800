using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The offer of a second chance: watch a video, decline, or let the countdown decline for you.</summary>
public sealed class SecondChancePanel : Component
{
    public const string WatchButton = "secondchance.watch";
    public const string DeclineButton = "secondchance.decline";

    public UiButton? watch;
    public UiButton? decline;
    public RadialTimer? countdown;

    protected override void Awake()
    {
        if (watch is not null) watch.Clicked += () => GameManager.instance?.WatchSecondChanceVideo();
        if (decline is not null) decline.Clicked += () => GameManager.instance?.EndGame();
        if (countdown is not null) countdown.onTimerComplete += OnTimeUp;
    }

    private void OnTimeUp()
    {
        // the countdown only declines while the offer is still up
        if (Owner.ActiveInHierarchy) GameManager.instance?.EndGame();
    }
}
