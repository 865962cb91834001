using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>
/// One page of the settings screen ("Sound", "Display", "Controls"): rows stacked from the top of the card, each a
/// caption on the left and its controls on the right. Code that adds a setting asks its page for a row of the
/// kind it needs; the page places it, and the settings panel keeps every row showing the stored value (each
/// row reads it back while the panel is open, so a value changed elsewhere, by a key or a restart, shows).
/// </summary>
public sealed class SettingsPage
{
    /// <summary>Width of a row on the card, and the usual height of one.</summary>
    public const float RowWidth = 860, RowHeight = 104;

    /// <summary>Space between rows while they fit; they close up when a page fills.</summary>
    public const float RowGap = 18;

    /// <summary>Where the first row starts below the card's top (under the title and the tabs), and the room down to the Back button.</summary>
    public const float Top = 290, Room = 1230;

    private readonly World _world;
    private readonly Setting _setting;
    private readonly List<(RectTransform Row, float Height)> _rows = new();

    internal SettingsPage(World world, Setting setting, string name, SceneObject root, Button tab)
    {
        _world = world;
        _setting = setting;
        Name = name;
        Root = root;
        Tab = tab;
    }

    /// <summary>The page's caption on its tab, and the name of its node under the card.</summary>
    public string Name { get; }

    /// <summary>The page's node: every row is a child of it.</summary>
    public SceneObject Root { get; }

    /// <summary>The tab button that shows this page.</summary>
    public Button Tab { get; }

    public int RowCount => _rows.Count;

    /// <summary>
    /// A bare row named <paramref name="name"/> with <paramref name="caption"/> on its left (none when empty), for
    /// controls a row kind below does not cover. The row is <see cref="RowWidth"/> wide; place controls in it
    /// from its right edge (anchor (1, 0.5)). <paramref name="refresh"/> runs every frame the panel is open. The
    /// caption takes <paramref name="captionWidth"/> of the row's left; a row with wide controls asks for less.
    /// </summary>
    public SceneObject AddRow(string name, string caption, float height = RowHeight, Action? refresh = null, float captionWidth = 400)
    {
        var row = Node(_world, Root, name, UiKit.Top, Vector2.Zero, new(RowWidth, height));
        if (caption.Length > 0)
            Label(_world, row, "Caption", caption, new(0, 0.5f), new(captionWidth / 2, 0), new(captionWidth, height), 48, Ink, TextAnchor.MiddleLeft);
        _rows.Add((row.GetComponent<RectTransform>()!, height));
        Layout();
        if (refresh is not null) _setting.AddRefresh(refresh);
        return row;
    }

    /// <summary>Runs <paramref name="refresh"/> every frame the panel is open, and as it opens.</summary>
    public void OnRefresh(Action refresh) => _setting.AddRefresh(refresh);

    /// <summary>An on/off switch showing <paramref name="get"/>; a press flips it and hands the new value to <paramref name="set"/>.</summary>
    public Toggle AddToggle(string name, string caption, Func<bool> get, Action<bool> set)
    {
        Toggle toggle = null!;
        Text state = null!;
        var row = AddRow(name, caption, refresh: () =>
        {
            bool on = get();
            if (toggle.isOn != on) toggle.SetIsOnWithoutNotify(on);
            state.text = on ? "On" : "Off";
        });
        var back = Picture(_world, row, "Switch", new(1, 0.5f), new(-120, 0), new(240, 92), Color.FromBytes(222, 226, 236), radius: 46);
        var fill = Fill(_world, back.SceneObject, "Checked").AddComponent<Image>();
        fill.color = Green;
        fill.cornerRadius = 46;
        fill.raycastTarget = false;
        state = Label(_world, back.SceneObject, "State", "Off", Center, Vector2.Zero, new(200, 80), 48, Ink);
        toggle = back.SceneObject.AddComponent<Toggle>();
        toggle.targetGraphic = back;
        toggle.graphic = fill;
        bool initial = get();
        toggle.SetIsOnWithoutNotify(initial);
        state.text = initial ? "On" : "Off";
        toggle.onValueChanged.AddListener(v =>
        {
            GameAudioManager.Instance?.PlayClick();
            set(v);
            state.text = v ? "On" : "Off";
        });
        return toggle;
    }

    /// <summary>
    /// One of <paramref name="choices"/>, with arrows either side that step through them (round from the last
    /// to the first). <paramref name="get"/> is the index shown; a step hands the new index to <paramref name="set"/>.
    /// </summary>
    public ChoiceRow AddChoice(string name, string caption, IReadOnlyList<string> choices, Func<int> get, Action<int> set)
    {
        if (choices.Count == 0) throw new ArgumentException("a choice row needs at least one choice", nameof(choices));
        Text value = null!;
        string Shown() => choices[Math.Clamp(get(), 0, choices.Count - 1)];
        var row = AddRow(name, caption, refresh: () => value.text = Shown());
        void Step(int by)
        {
            GameAudioManager.Instance?.PlayClick();
            int i = ((Math.Clamp(get(), 0, choices.Count - 1) + by) % choices.Count + choices.Count) % choices.Count;
            set(i);
            value.text = Shown();
        }
        var previous = Button(_world, row, "Previous", "<", new(1, 0.5f), new(-380, 0), new(96, 92), Purple, () => Step(-1), fontSize: 56);
        var next = Button(_world, row, "Next", ">", new(1, 0.5f), new(-48, 0), new(96, 92), Purple, () => Step(1), fontSize: 56);
        var back = Picture(_world, row, "Value", new(1, 0.5f), new(-214, 0), new(220, 92), Color.FromBytes(222, 226, 236), radius: 30);
        back.raycastTarget = false;
        value = Label(_world, back.SceneObject, "Text", Shown(), Center, Vector2.Zero, new(200, 80), 46, Ink);
        return new ChoiceRow(row, previous, next, value);
    }

    /// <summary>A button across the row's right part; <paramref name="caption"/> is written on the button itself.</summary>
    public Button AddButton(string name, string caption, Action onClick, Color? color = null) =>
        Button(_world, AddRow(name, ""), "Button", caption, Center, Vector2.Zero, new(560, 96), color ?? Purple, onClick, fontSize: 48);

    /// <summary>A bar from 0 to 1 with a knob, right of the caption; the panel wires what it sets.</summary>
    public Slider AddSlider(string name, string caption)
    {
        var row = AddRow(name, caption);
        // Clear of the card's edge: the knob stands out past the bar's end.
        var back = Picture(_world, row, "Slider", new(1, 0.5f), new(-290, 0), new(500, 44), Color.FromBytes(220, 223, 232), radius: 22);
        var fill = Fill(_world, back.SceneObject, "Fill");
        var fillImg = fill.AddComponent<Image>();
        fillImg.color = Green;
        fillImg.cornerRadius = 22;
        fillImg.raycastTarget = false;
        var knob = Picture(_world, back.SceneObject, "Knob", new(1, 0.5f), Vector2.Zero, new(76, 76), Color.White, radius: 38);
        knob.outline = 6;
        knob.outlineColor = Green;
        knob.raycastTarget = false;
        var slider = back.SceneObject.AddComponent<Slider>();
        slider.targetGraphic = back;
        slider.fillRect = fill.GetComponent<RectTransform>();
        slider.handleRect = knob.SceneObject.GetComponent<RectTransform>();
        slider.value = 1f;
        return slider;
    }

    /// <summary>A line of text across the row (empty until written), for a hint or a message.</summary>
    public Text AddText(string name, int fontSize = 40, Color? color = null) =>
        Label(_world, AddRow(name, "", height: 70), "Text", "", Center, Vector2.Zero, new(RowWidth, 64), fontSize, color ?? Muted);

    /// <summary>Stacks the rows from the top; when they no longer fit with their gaps, the gaps shrink.</summary>
    private void Layout()
    {
        float total = 0;
        foreach (var (_, h) in _rows) total += h;
        float gap = _rows.Count > 1 ? Math.Clamp((Room - total) / (_rows.Count - 1), 0, RowGap) : 0;
        if (total > Room) Log.Warning($"settings page \"{Name}\" holds more rows than fit ({total:0} of {Room:0} units)");
        float y = Top;
        foreach (var (row, h) in _rows)
        {
            row.anchoredPosition = new Vector2(0, -(y + h / 2));
            y += h + gap;
        }
    }
}

/// <summary>The parts of a choice row: the two arrows and the value between them.</summary>
public sealed record ChoiceRow(SceneObject Row, Button Previous, Button Next, Text Value);
