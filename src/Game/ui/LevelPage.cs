using System.Globalization;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>
/// The level page, opened from the pause screen: a grid of numbered buttons, a page of them at a time, with
/// one tab per list of levels. The first tab lists every floor reached so far; pressing one plays it from its
/// start. Other lists (the player's own levels) come in as more tabs through <see cref="AddTab"/>.
/// </summary>
public sealed class LevelPage : Component
{
    /// <summary>One button of the grid: its caption, what pressing it does, and whether it is where the player is now.</summary>
    public sealed record Entry(string Caption, Action Play, bool Current = false);

    /// <summary>A list of levels: its tab caption and the entries, asked for each time the tab is shown.</summary>
    public sealed record Tab(string Title, Func<IReadOnlyList<Entry>> Entries);

    public const int Columns = 5, Rows = 6, PerPage = Columns * Rows;

    /// <summary>The grid's buttons, row by row; the builder makes <see cref="PerPage"/> of them.</summary>
    public List<Button> slots = new();
    public Button? previousButton;
    public Button? nextButton;
    public Text? pageText;
    public Text? titleText;
    public PauseMenu? pause;

    /// <summary>Makes a tab button for a new list; set by the builder.</summary>
    [NonSerialized] public Func<int, string, Button>? makeTabButton;

    private readonly List<Tab> _tabs = new();
    private readonly List<Button> _tabButtons = new();
    private IReadOnlyList<Entry> _entries = [];

    public IReadOnlyList<Tab> Tabs => _tabs;
    public IReadOnlyList<Button> TabButtons => _tabButtons;
    public int TabIndex { get; private set; }
    public int PageIndex { get; private set; }
    public int PageCount => Math.Max(1, (_entries.Count + PerPage - 1) / PerPage);
    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>Adds a list of levels as a tab (the tab row shows once there are two); returns its index.</summary>
    public int AddTab(string title, Func<IReadOnlyList<Entry>> entries)
    {
        _tabs.Add(new Tab(title, entries));
        int index = _tabs.Count - 1;
        if (makeTabButton?.Invoke(index, title) is { } b)
        {
            b.onClick.AddListener(() => ShowTab(index));
            _tabButtons.Add(b);
        }
        foreach (var t in _tabButtons) t.SceneObject.SetActive(_tabs.Count > 1);
        return index;
    }

    /// <summary>Opens on <paramref name="tab"/>, at the page holding the current entry.</summary>
    public void Open(int tab = 0)
    {
        SceneObject.SetActive(true);
        ShowTab(tab);
    }

    public void Close() => SceneObject.SetActive(false);

    public void ShowTab(int tab)
    {
        if (_tabs.Count == 0) return;
        TabIndex = Math.Clamp(tab, 0, _tabs.Count - 1);
        _entries = _tabs[TabIndex].Entries();
        int current = -1;
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Current) current = i;
        PageIndex = current >= 0 ? current / PerPage : 0;
        for (int i = 0; i < _tabButtons.Count; i++)
            if (_tabButtons[i].targetGraphic is Image img) img.color = i == TabIndex ? UiKit.Purple : UiKit.Grey;
        if (titleText is not null) titleText.text = _tabs[TabIndex].Title;
        Refresh();
    }

    public void NextPage()
    {
        if (PageIndex + 1 >= PageCount) return;
        PageIndex++;
        Refresh();
    }

    public void PreviousPage()
    {
        if (PageIndex == 0) return;
        PageIndex--;
        Refresh();
    }

    /// <summary>The grid button at <paramref name="slot"/> of the shown page was pressed.</summary>
    public void Press(int slot)
    {
        int i = PageIndex * PerPage + slot;
        if (i < 0 || i >= _entries.Count || PauseMenu.LevelEnding) return;
        GameAudioManager.Instance?.PlayClick();
        var entry = _entries[i];
        pause?.Resume();
        Close();
        entry.Play();
    }

    private void Refresh()
    {
        for (int s = 0; s < slots.Count; s++)
        {
            int i = PageIndex * PerPage + s;
            var slot = slots[s];
            bool used = i < _entries.Count;
            slot.SceneObject.SetActive(used);
            if (!used) continue;
            var entry = _entries[i];
            if (slot.SceneObject.GetComponentInChildren<Text>() is { } caption) caption.text = entry.Caption;
            if (slot.targetGraphic is Image img) img.color = entry.Current ? UiKit.Orange : UiKit.Green;
        }
        if (pageText is not null)
            pageText.text = (PageIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " + PageCount.ToString(CultureInfo.InvariantCulture);
        if (previousButton is not null) previousButton.interactable = PageIndex > 0;
        if (nextButton is not null) nextButton.interactable = PageIndex + 1 < PageCount;
    }

    /// <summary>The floors reached so far, 1 up to the furthest, the one being played marked.</summary>
    public static IReadOnlyList<Entry> ReachedFloors()
    {
        int reached = Math.Max(UserData.ReachedLevel, UserData.CurrentLevel);
        var list = new List<Entry>(reached);
        for (int n = 1; n <= reached; n++)
        {
            int level = n;
            list.Add(new Entry(n.ToString(CultureInfo.InvariantCulture), () => PlayFloor(level), n == UserData.CurrentLevel));
        }
        return list;
    }

    /// <summary>Plays floor <paramref name="level"/> from its start; winning it goes on to the floor after it.</summary>
    public static void PlayFloor(int level)
    {
        if (UIManager.Instance is not { } ui) return;
        UserData.CurrentLevel = Math.Max(1, level);
        ui.ClickReset();
    }
}
