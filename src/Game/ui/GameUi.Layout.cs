using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

public sealed partial class GameUi
{
    /// <summary>The narrowest side panel, in design units, that holds the play screen's HUD beside the room (the start hint is the widest part).</summary>
    public const float SidePanelMinWidth = 560f;

    /// <summary>The narrowest canvas (design units, 1920 high) that puts the HUD beside the room rather than over it.</summary>
    public const float WideCanvasMinWidth = Engine.Canvas.DesignWidth + 2 * SidePanelMinWidth;

    /// <summary>Lays the play screen out for the canvas's shape: the portrait bars, or the side panels of a wide window.</summary>
    public HudLayout Layout = null!;

    private void BuildLayout()
    {
        var canvas = Canvas.GetComponent<Canvas>()!;
        // Only the game's screens grow sideways; the cards of the other screens stay centred in the middle.
        canvas.widensFrom = WideCanvasMinWidth;
        var layout = Canvas.AddComponent<HudLayout>();
        Layout = layout;
        var bars = Bars;
        layout.leftPanel = bars.Find("TopBar")!.GetComponent<RectTransform>();
        layout.rightPanel = bars.Find("BottomBar")!.GetComponent<RectTransform>();
        layout.joystickArea = Joystick.SceneObject.GetComponent<RectTransform>();
        layout.title = Menu.levekNumber!.SceneObject.GetComponent<RectTransform>();
        layout.coins = Menu.coinText!.SceneObject.Parent!.GetComponent<RectTransform>();
        layout.cards = cardList.Select(c => c.GetComponent<RectTransform>()!).ToList();
        layout.buttons = [Rect(settingsButton), Rect(shopButton), Rect(signButton)];
        layout.skip = Rect(skipLevelButton);
        layout.startHint = startUI.GetComponent<RectTransform>();
        // What the full-window screens pin to a side (their coin counters) keeps to the room's column, by its card.
        var hud = new HashSet<SceneObject> { Joystick.SceneObject, Bars, startUI, twoUI, MainUI, logText.SceneObject };
        foreach (var panel in Canvas.Children.Where(p => !hud.Contains(p)))
            foreach (var child in panel.Children)
                if (child.GetComponent<RectTransform>() is { } r && r.anchorMin == r.anchorMax && r.anchorMin.X != 0.5f)
                    layout.keepToColumn.Add(r);
        layout.Capture();
        layout.Apply(canvas);
    }

    private static RectTransform Rect(Component c) => c.GetComponent<RectTransform>()!;
}

/// <summary>
/// Moves the play screen's HUD for the canvas's shape. Portrait (the design 1080 x 1920): the top bar holds
/// the settings, shop and daily buttons, the floor and the coins, the bottom bar the start hint, cards and
/// Skip, and the room is framed between the bars. Wide (a window wide enough for a side panel either side
/// of the 1080-wide column): the room fills the column from top to bottom, the left panel holds the floor,
/// the coins, the cards and the start hint, the right panel the buttons and Skip, drawn larger where the
/// panels leave room. The layout follows every change of the canvas's size at once, before the next press.
/// </summary>
public sealed class HudLayout : Component
{
    public RectTransform? leftPanel, rightPanel, joystickArea, title, coins, skip, startHint;
    public List<RectTransform> cards = new();

    /// <summary>Settings, shop and daily, left to right.</summary>
    public List<RectTransform> buttons = new();

    /// <summary>Pinned to a side of the canvas when portrait; kept at the same place by the room's column when wide.</summary>
    public List<RectTransform> keepToColumn = new();

    /// <summary>The camera told where the HUD leaves the room free.</summary>
    public CameraFollow? cameraFollow;

    /// <summary>The largest the HUD grows in a wide window's side panels.</summary>
    public float maxScale = 1.5f;

    /// <summary>Whether the HUD is beside the room (a wide canvas) rather than in the bars.</summary>
    public bool IsWide { get; private set; }

    /// <summary>The part of the canvas the room is drawn in (design units, origin bottom left): the whole canvas when portrait.</summary>
    public Rect PlayArea { get; private set; } = new(0, 0, Canvas.DesignWidth, Canvas.DesignHeight);

    /// <summary>How much larger than designed the HUD is drawn (1 in the bars).</summary>
    public float Scale { get; private set; } = 1f;

    // A class: a dictionary of them then runs on code the runtime has ready rather than code compiled at start.
    private sealed record Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size, Vector2 Pivot, Vector3 Scale)
    {
        public static Placement Of(RectTransform r) =>
            new(r.anchorMin, r.anchorMax, r.anchoredPosition, r.sizeDelta, r.pivot, r.Transform.LocalScale);

        public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, float scale) =>
            new(anchor, anchor, position, size, new Vector2(0.5f, 0.5f), new Vector3(scale, scale, 1));

        public void On(RectTransform r)
        {
            r.anchorMin = AnchorMin;
            r.anchorMax = AnchorMax;
            r.anchoredPosition = Position;
            r.sizeDelta = Size;
            r.pivot = Pivot;
            r.Transform.LocalScale = Scale;
        }
    }

    // Where each element sits in the bars, as the screens were built.
    private readonly Dictionary<RectTransform, Placement> _portrait = new();
    private Canvas? _canvas;

    private IEnumerable<RectTransform> All()
    {
        foreach (var r in new[] { leftPanel, rightPanel, joystickArea, title, coins, skip, startHint })
            if (r is not null) yield return r;
        foreach (var r in cards) yield return r;
        foreach (var r in buttons) yield return r;
        foreach (var r in keepToColumn) yield return r;
    }

    /// <summary>Takes the elements' current places as their portrait places.</summary>
    public void Capture()
    {
        _portrait.Clear();
        foreach (var r in All()) _portrait[r] = Placement.Of(r);
    }

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas is null) return;
        _canvas.Resized += Apply;
        Apply(_canvas);
    }

    protected override void OnDisable()
    {
        if (_canvas is not null) _canvas.Resized -= Apply;
    }

    /// <summary>Lays the HUD out for <paramref name="canvas"/>'s current size.</summary>
    public void Apply(Canvas canvas)
    {
        if (_portrait.Count == 0) return; // not captured yet
        var size = canvas.referenceResolution;
        float side = (size.X - Canvas.DesignWidth) / 2;
        IsWide = side >= GameUi.SidePanelMinWidth - 0.5f;
        if (!IsWide)
        {
            foreach (var (r, p) in _portrait) p.On(r);
            Scale = 1;
            PlayArea = new Rect(0, 0, size.X, size.Y);
            SetBands(CameraFraming.HudTop, CameraFraming.HudBottom);
            return;
        }

        float k = Math.Clamp(side / GameUi.SidePanelMinWidth, 1f, maxScale);
        Scale = k;
        PlayArea = new Rect(side, 0, Canvas.DesignWidth, size.Y);
        SetBands(0, 0);

        // The two panels fill the sides from top to bottom; the room's column between them takes the joystick.
        if (leftPanel is not null) Panel(leftPanel, 0, side);
        if (rightPanel is not null) Panel(rightPanel, 1, side);
        if (joystickArea is not null)
            new Placement(new(0.5f, 0), new(0.5f, 1), Vector2.Zero, new(Canvas.DesignWidth, 0), new(0.5f, 0.5f), Vector3.One).On(joystickArea);

        // Left: the floor, the coins under it, the cards under them; the start hint at the bottom.
        var topLeft = new Vector2(0, 1);
        float mid = side / 2, y = 60;
        if (title is not null)
        {
            var s = _portrait[title].Size;
            Placement.At(topLeft, new(mid, -(y + s.Y * k / 2)), s, k).On(title);
            y += s.Y * k + 30;
        }
        if (coins is not null)
        {
            var s = _portrait[coins].Size;
            Placement.At(topLeft, new(mid, -(y + s.Y * k / 2)), s, k).On(coins);
            y += s.Y * k + 40;
        }
        for (int i = 0; i < cards.Count; i++)
        {
            var s = _portrait[cards[i]].Size;
            Placement.At(topLeft, new(mid + (i - (cards.Count - 1) / 2f) * 75 * k, -(y + s.Y * k / 2)), s, k).On(cards[i]);
        }
        float barMiddle = CameraFraming.HudBottom * Canvas.DesignHeight / 2;
        if (startHint is not null)
            Placement.At(Vector2.Zero, new(mid, 40 + barMiddle * k), new(side, 2 * barMiddle), k).On(startHint);

        foreach (var r in keepToColumn)
        {
            var p = _portrait[r];
            float fromMiddle = (p.AnchorMin.X - 0.5f) * Canvas.DesignWidth;
            var anchor = new Vector2(0.5f, p.AnchorMin.Y);
            (p with { AnchorMin = anchor, AnchorMax = anchor, Position = p.Position + new Vector2(fromMiddle, 0) }).On(r);
        }

        // Right: settings, shop and daily in a row at the top; Skip at the bottom.
        var topRight = new Vector2(1, 1);
        for (int i = 0; i < buttons.Count; i++)
        {
            var s = _portrait[buttons[i]].Size;
            Placement.At(topRight, new(-mid + (i - (buttons.Count - 1) / 2f) * 125 * k, -(60 + s.Y * k / 2)), s, k).On(buttons[i]);
        }
        if (skip is not null)
        {
            var s = _portrait[skip].Size;
            Placement.At(new(1, 0), new(-mid, 40 + barMiddle * k), s, k).On(skip);
        }
    }

    private void SetBands(float top, float bottom)
    {
        if (cameraFollow is null) return;
        cameraFollow.hudTop = top;
        cameraFollow.hudBottom = bottom;
    }

    /// <summary>A side panel from the top of the canvas to the bottom, at the left (0) or right (1) edge.</summary>
    private static void Panel(RectTransform r, float edge, float width) =>
        new Placement(new(edge, 0), new(edge, 1), new((edge == 0 ? 1 : -1) * width / 2, 0), new(width, 0), new(0.5f, 0.5f), Vector3.One).On(r);
}
