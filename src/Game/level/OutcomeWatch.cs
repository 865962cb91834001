namespace QuietFloors.Game;

/// <summary>
/// Notices the end of the current level as it happens: the win channel, the lose channel and the lose
/// flow's flag. The win screen builds the next level in the same call that announces the win, so the
/// per-level flags alone cannot tell afterwards that a level was won.
/// </summary>
public sealed class OutcomeWatch : IDisposable
{
    private readonly GameManager _manager;

    public OutcomeWatch(GameManager manager)
    {
        _manager = manager;
        EventCenter.AddListener(EventTypeEnum.GameWin, OnWin);
        EventCenter.AddListener(EventTypeEnum.GameLose, OnLose);
    }

    public bool Won { get; private set; }
    public bool Lost { get; private set; }

    /// <summary>What caught the player, once lost.</summary>
    public string? Reason { get; private set; }

    public bool Ended => Won || Lost;

    /// <summary>Call after each frame: a guard's cone ends the level without the lose channel.</summary>
    public void Poll()
    {
        if (!Won && !Lost && (_manager.isFailed || LossCause.Current is not null)) OnLose();
    }

    private void OnWin()
    {
        if (!Lost) Won = true;
    }

    private void OnLose()
    {
        if (Won || Lost) return;
        Lost = true;
        Reason = LossCause.Current ?? "caught";
    }

    public void Dispose()
    {
        EventCenter.RemoveListener(EventTypeEnum.GameWin, OnWin);
        EventCenter.RemoveListener(EventTypeEnum.GameLose, OnLose);
    }
}
