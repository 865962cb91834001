using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The progression events of the game-analytics service, one attempt at a time: a level that is built starts an
/// attempt unless that level's attempt is still open (the lose screen builds the level again behind itself, and
/// Retry once more: one attempt), and a win or a loss ends exactly the level that was started. Without this the
/// service counted two or three starts per attempt and a complete for the level after the one won.
/// </summary>
public sealed class LevelProgression
{
    /// <summary>The level whose start was sent and whose complete or fail was not, or null.</summary>
    public int? Open { get; private set; }

    public static string Name(int level) => "level" + level.ToString(CultureInfo.InvariantCulture);

    public void Start(int level)
    {
        if (Open == level) return;
        Open = level;
        _ended = null;
        GALogController.LogProgressionStart(Name(level));
    }

    public void Complete(int level) => End(level, GALogController.LogProgressionComplete, "complete");

    public void Fail(int level) => End(level, GALogController.LogProgressionFail, "fail");

    private void End(int level, Action<string, string, string> send, string what)
    {
        if (Open is null && _ended == level)
        {
            Log.Warning($"progression {what} of level {level} again for the same attempt; not sent");
            return;
        }
        Open = null;
        _ended = level;
        send(Name(level), "", "");
    }

    private int? _ended;
}
