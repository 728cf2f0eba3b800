using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// Plays a recorded game headless at full speed and says whether it reached the end it was recorded
/// with: the game over (played out, or given up for a new one) on its last frame, at its recorded score.
/// </summary>
public static class ReplayCheck
{
    /// <param name="Reached">The score the game ended with, or where it stood when the frames ran out.</param>
    /// <param name="EndedAtFrame">The frame the game ended on, or null when it never did.</param>
    public sealed record Outcome(long Recorded, long Reached, long? EndedAtFrame, long FrameCount)
    {
        public bool ReachedItsEnd => EndedAtFrame == FrameCount && Reached == Recorded;
    }

    public static Outcome Play(Replay replay, Log? log = null)
    {
        using var player = new ReplayPlayer(replay, log);
        long? endedAt = null;
        long endScore = 0;
        var host = new HeadlessHost(player.Options, rt =>
        {
            // the recorded game is the first to end; a game after it is not part of the recording
            rt.Scenes.SceneLoaded += scene =>
            {
                if (scene != GameScene.Name || GameManager.instance is not { } game) return;
                game.onGameEnded += (score, _) =>
                {
                    if (endedAt is not null) return;
                    // the frame being played counts once it has run
                    endedAt = player.FramesPlayed + 1;
                    endScore = score;
                };
            };
            player.Boot(rt);
        });
        try
        {
            while (player.Step(host.Runtime)) { }
            var reached = endedAt is null ? GameManager.instance?.GetScore() ?? 0 : endScore;
            return new Outcome(replay.Score, reached, endedAt, replay.FrameCount);
        }
        finally
        {
            if (!host.Runtime.IsShutDown) host.Quit();
        }
    }
}
