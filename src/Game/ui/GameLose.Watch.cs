using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The lose screen's Watch and Save: watch the last seconds of the lost attempt again, with what caught the
/// player marked, or save the attempt to a file that <c>--replay</c> plays.
/// </summary>
public partial class GameLose
{
    public Button? watchButton;
    public Button? saveButton;
    /// <summary>Where Save put the attempt (or why it could not).</summary>
    public Text? savedText;

    /// <summary>The replay being watched, until the window is back on this screen.</summary>
    public AttemptWatch? Watching { get; private set; }

    private bool _watchOver;

    /// <summary>The attempt this screen is about: the game's last lost one.</summary>
    public static Attempt? LostAttempt => GameManager.InstanceOrNull?.attempts.LastLoss;

    private static bool IsDocument(Attempt a) => a.levelVersion == Attempt.DocumentVersion;

    private void UpdateReplayButtons()
    {
        var attempt = LostAttempt;
        if (watchButton is not null) watchButton.interactable = attempt is not null;
        // An attempt at a level document cannot be played from a file: the document is not in it.
        if (saveButton is not null) saveButton.interactable = attempt is not null && !IsDocument(attempt);
        savedText?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Replays the last <see cref="AttemptWatch.WatchSeconds"/> of the lost attempt in a game of its own, shown
    /// in place of this screen, and comes back here when it is over (or Back is pressed).
    /// </summary>
    public void ClickWatch()
    {
        if (Watching is not null || LostAttempt is not { } attempt || GameManager.InstanceOrNull is not { } gm) return;
        GameAudioManager.Instance?.PlayClick();
        SceneObject? document = IsDocument(attempt) ? gm.documentTemplate : null;
        if (document is null && attempt.Unplayable("this attempt") is { } why)
        {
            ShowSaved(why);
            return;
        }
        var back = World;
        // The watch's Save runs in the watch's own game, which has a throw-away record and no data directory of
        // its own: the file goes where this game keeps its files, stamped by this game's clock.
        string folder = DataPaths.DataDirectory;
        var clock = GameClock.Provider;
        var watch = new AttemptWatch(attempt, AttemptWatch.WatchSeconds, document, IsDocument(attempt) ? null : () => SaveAttempt(attempt, folder, clock));
        void Return()
        {
            if (_watchOver) return;
            _watchOver = true;
            WindowHooks.NextWorld = back;
        }
        watch.Ended = Return;
        watch.BackPressed = Return;
        _watchOver = false;
        Watching = watch;
        WindowHooks.NextWorld = watch.World;
    }

    /// <summary>Saves the lost attempt into the data directory and shows where.</summary>
    public void ClickSave()
    {
        if (LostAttempt is not { } attempt || IsDocument(attempt)) return;
        GameAudioManager.Instance?.PlayClick();
        ShowSaved(AttemptWatch.SavedLine(SaveAttempt(attempt, DataPaths.DataDirectory, GameClock.Provider)));
    }

    private static string? SaveAttempt(Attempt attempt, string folder, TimeProvider clock)
    {
        try { return attempt.Save(folder, clock.GetLocalNow().DateTime); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not save the attempt: {e.Message}");
            return null;
        }
    }

    private void ShowSaved(string line)
    {
        if (savedText is null) return;
        savedText.text = line;
        savedText.SceneObject.SetActive(true);
    }

    /// <summary>Back on this screen after a watch: the replay's game ends.</summary>
    protected override void Update()
    {
        if (Watching is null || !_watchOver) return;
        Watching.Dispose();
        Watching = null;
    }

    protected override void OnDestroy()
    {
        Watching?.Dispose();
        Watching = null;
    }
}
