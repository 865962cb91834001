using System.Globalization;
using System.Numerics;
using QuietFloors.Engine;
using static QuietFloors.Game.UiKit;

namespace QuietFloors.Game;

/// <summary>
/// The editing page's tools: a palette that adds elements, picking and dragging them (and a guard's route
/// points) on the floor, turning and removing the picked one, and its settings as text boxes. Placed
/// elements stand still: their behaviours are switched off and their bodies made kinematic, so what is
/// saved is what the author set, not where a guard happened to walk.
/// </summary>
public sealed class EditorTools : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Grid the dragged elements snap to, in world units.</summary>
    public const float Snap = 0.25f;

    /// <summary>How near a guard's body a press must land to take the guard rather than a route point.</summary>
    public const float BodyRadius = 0.6f;

    public EditorGame? editor;
    public SceneObject? inspector;
    public Text? inspectorTitle;
    public SceneObject? rows;
    public SceneObject? marker;
    /// <summary>Discs on a picked guard's route points, so they can be seen and dragged.</summary>
    public SceneObject[] routeMarkers = [];
    public float floorY = GameScene.FloorY;

    private readonly List<InputField> _fields = new();
    private SceneObject? _selected;
    private SceneObject? _rowsFor;
    private LevelElementKind _kind;
    private Transform? _dragged;
    private Vector3 _grabOffset;

    public SceneObject? Selected => _selected;

    // Every change leaves the document it made on the history; undo and redo put an earlier or later one back.
    private readonly List<string> _history = new();
    private int _at = -1;

    public bool CanUndo => _at > 0;
    public bool CanRedo => _at >= 0 && _at < _history.Count - 1;

    /// <summary>Notes the document as it stands now as the latest change (nothing when it did not change).</summary>
    public void Remember()
    {
        if (editor?.levelData is null) return;
        var now = Data.ParseLevel().ToJson();
        if (_at >= 0 && _history[_at] == now) return;
        _history.RemoveRange(_at + 1, _history.Count - _at - 1);
        _history.Add(now);
        _at = _history.Count - 1;
    }

    /// <summary>Starts the history from the document as it stands (the level just opened).</summary>
    public void ResetHistory()
    {
        _history.Clear();
        _at = -1;
        Remember();
    }

    public void Undo()
    {
        if (!CanUndo) return;
        Restore(_history[--_at]);
    }

    public void Redo()
    {
        if (!CanRedo) return;
        Restore(_history[++_at]);
    }

    private void Restore(string json)
    {
        var picked = _selected is { } s && Data.KindOf(s) is { } k ? (k, s.Parent!.Children.ToList().IndexOf(s)) : ((LevelElementKind, int)?)null;
        Select(null);
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            foreach (var e in Data.ContainerOf(kind).Children.ToArray()) e.DestroyImmediate();
        Data.InitAll(LevelModel.FromJson(json));
        FreezeAll();
        if (picked is { } p && Data.ContainerOf(p.Item1).Children is { } list && p.Item2 >= 0 && p.Item2 < list.Count) Select(list[p.Item2]);
    }

    /// <summary>A copy of the picked element beside it, picked; a copy of a named element gets a name of its own.</summary>
    public SceneObject? Duplicate()
    {
        if (_selected is null) return null;
        var source = LevelData.SourceOf(_selected);
        var copy = Cloner.Instantiate(_selected, _selected.Parent, World);
        if (source is not null) LevelData.SetSource(copy, source);
        copy.Transform.Position = _selected.Transform.Position + new Vector3(1, 0, -1);
        var taken = Enum.GetValues<LevelElementKind>().SelectMany(k => Data.ContainerOf(k).Children).Select(c => c.Name).ToHashSet();
        if (taken.Contains(copy.Name) && copy.Name.Contains('_'))
        {
            var stem = copy.Name[..copy.Name.LastIndexOf('_')];
            int n = 1;
            while (taken.Contains($"{stem}_{n}")) n++;
            copy.Name = $"{stem}_{n}";
        }
        Freeze(copy);
        Select(copy);
        Remember();
        return copy;
    }

    /// <summary>The window's editing keys: Delete removes the picked element, Ctrl+Z / Ctrl+Y undo and redo, Ctrl+D duplicates.</summary>
    public bool OnKey(string key)
    {
        // Keys typed into a box are the box's.
        if (EventSystem.Of(World) is { Focused: not null }) return false;
        switch (key)
        {
            case "Delete": DeleteSelected(); return true;
            case "Ctrl+Z": Undo(); return true;
            case "Ctrl+Y": Redo(); return true;
            case "Ctrl+D": Duplicate(); return true;
            default: return false;
        }
    }

    private LevelData Data => editor?.levelData ?? throw new InvalidOperationException("the editor has no level data");

    /// <summary>Adds an element of <paramref name="kind"/> in the middle of the room and picks it.</summary>
    public SceneObject Add(LevelElementKind kind, string? buttonName = null)
    {
        // A new wall stands on the floor as the templates' walls do: 2.6 high, 0.6 thick.
        var record = kind == LevelElementKind.Wall
            ? new DataModel(new VectorModel(0, floorY + 1.3f, 0), new VectorModel(), new VectorModel(4, 2.6f, 0.6f), [])
            : new DataModel(new VectorModel(0, floorY, 0), new VectorModel(), new VectorModel(1, 1, 1), []);
        var element = Data.InstantiateElement(Data.ContainerOf(kind), record, LevelData.ResourcePathOf(kind, buttonName));
        Freeze(element);
        Select(element);
        Remember();
        return element;
    }

    /// <summary>Stills every placed element (after a stored level was rebuilt).</summary>
    public void FreezeAll()
    {
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            foreach (var element in Data.ContainerOf(kind).Children)
                Freeze(element);
    }

    public static void Freeze(SceneObject element)
    {
        var game = typeof(LevelData).Assembly;
        foreach (var o in element.SelfAndDescendants())
            foreach (var c in o.Components)
            {
                if (c is Rigidbody body)
                {
                    body.useGravity = false;
                    body.isKinematic = true;
                }
                else if (c.GetType().Assembly == game) c.Enabled = false;
            }
    }

    public void Select(SceneObject? element)
    {
        _selected = element;
        if (element is not null && Data.KindOf(element) is { } kind) _kind = kind;
        else _selected = null;
        Refresh();
    }

    public void Rotate(float degrees)
    {
        if (_selected is null) return;
        var e = LevelData.CleanEuler(_selected.Transform.LocalEulerAngles);
        _selected.Transform.LocalEulerAngles = new Vector3(e.X, ((e.Y + degrees) % 360f + 360f) % 360f, e.Z);
        Remember();
    }

    public void DeleteSelected()
    {
        if (_selected is null) return;
        _selected.DestroyImmediate();
        Select(null);
        Remember();
    }

    /// <summary>Applies the settings boxes to the picked element; a value that does not read is shown and undone.</summary>
    public void ApplyFields()
    {
        if (_selected is null) return;
        var texts = _fields.Select(f => (object)f.text).ToList();
        try { LevelData.ApplySettings(_kind, _selected, texts, LevelModel.MemberOf(_kind)); }
        catch (LevelDataException e) { editor?.ShowErrorText(e.Message); }
        Refresh();
        Remember();
    }

    /// <summary>The element or route point under a floor point: a picked guard's route points first, then the nearest element.</summary>
    public (SceneObject? Element, Transform? Handle) PickAt(Vector3 ground)
    {
        if (_selected is not null && _kind == LevelElementKind.Patrolman && _selected.Find("paths") is { } paths)
        {
            // The body comes first: a new guard's first route point lies under it, and pressing the guard
            // means moving the guard (its route goes with it, being its child).
            if (_selected.Find("prison_patrol") is not { } body || Flat(body.Transform.Position - ground) >= BodyRadius)
                foreach (var p in paths.Children)
                    if (Flat(p.Transform.Position - ground) < 0.8f) return (_selected, p.Transform);
        }
        SceneObject? best = null;
        float bestDistance = 1.6f;
        foreach (var kind in Enum.GetValues<LevelElementKind>())
            foreach (var element in Data.ContainerOf(kind).Children)
            {
                // The floor lies under everything: pressing the room picks what stands on it.
                if (kind == LevelElementKind.Floor) continue;
                float d = Flat(element.Transform.Position - ground);
                if (d < bestDistance) (best, bestDistance) = (element, d);
            }
        return (best, best?.Transform);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Only the mouse (or first finger) edits: the host turns steering keys into a second pointer.
        if (eventData.pointerId != 0) return;
        if (Ground(eventData.position) is not { } ground) return;
        var (element, handle) = PickAt(ground);
        if (!ReferenceEquals(element, _selected)) Select(element);
        _dragged = handle;
        if (handle is not null) _grabOffset = handle.Position - ground;
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.pointerId != 0 || _dragged is null || Ground(eventData.position) is not { } ground) return;
        var p = ground + _grabOffset;
        _dragged.Position = new Vector3(SnapTo(p.X), _dragged.Position.Y, SnapTo(p.Z));
        MoveMarker();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.pointerId != 0) return;
        if (_dragged is not null)
        {
            Refresh();
            Remember();
        }
        _dragged = null;
    }

    protected override void LateUpdate() => MoveMarker();

    private void Refresh()
    {
        inspector?.SetActive(_selected is not null);
        MoveMarker();
        if (rows is null) return;
        var values = _selected is null ? null : LevelData.SettingsOf(_kind, _selected);
        // Same element: only the texts change. Rebuilding the rows here would pull the box out from
        // under a click that just ended the previous edit.
        if (values is not null && ReferenceEquals(_rowsFor, _selected) && _fields.Count == values.Count)
        {
            for (int i = 0; i < values.Count; i++)
                if (!_fields[i].isFocused) _fields[i].SetTextWithoutNotify(Shown(values[i]));
            return;
        }
        foreach (var row in rows.Children.ToArray()) row.DestroyImmediate();
        _fields.Clear();
        _rowsFor = _selected;
        if (_selected is null || values is null) return;
        if (inspectorTitle is not null) inspectorTitle.text = _selected.Name;
        var names = ElementSettings.Of(_kind);
        PlaceInspector(values.Count);
        for (int i = 0; i < values.Count; i++)
        {
            string name = i < names.Count ? names[i].Name : $"entry {i}";
            var setting = i < names.Count ? names[i] : null;
            AddRow(i, name, Shown(values[i]), editable: setting?.Kind != SettingKind.Text, hint: Hint(setting));
        }
    }

    /// <summary>Sizes the inspector to its rows and keeps it on the other half of the screen from the picked element.</summary>
    private void PlaceInspector(int rowCount)
    {
        if (inspector?.GetComponent<RectTransform>() is not { } rect || _selected is null) return;
        float height = 310 + rowCount * 78;
        bool elementOnRight = Camera.main is { } cam && cam.WorldToScreenPoint(_selected.Transform.Position).X > Screen.Width / 2f;
        rect.Place(elementOnRight ? TopLeft : TopRight, new(elementOnRight ? 290 : -290, -190 - height / 2), new(540, height));
    }

    private void AddRow(int index, string name, string value, bool editable, string hint)
    {
        var world = World!;
        var row = Node(world, rows!, "Row" + index, Top, new(0, -40 - index * 78), new(500, 70));
        Label(world, row, "Name", name, new(0, 0.5f), new(120, 8), new(240, 44), 28, Ink, TextAnchor.MiddleLeft);
        var box = Picture(world, row, "Value", new(1, 0.5f), new(-140, 0), new(280, 62), Color.White, radius: 12);
        box.outline = 3;
        box.outlineColor = editable ? Muted : Grey.WithAlpha(0.4f);
        var text = Label(world, box.SceneObject, "Text", value, Center, Vector2.Zero, new(260, 56), 28, Ink, TextAnchor.MiddleLeft);
        text.fontStyle = FontStyle.Normal;
        text.raycastTarget = false;
        var field = box.SceneObject.AddComponent<InputField>();
        field.targetGraphic = box;
        field.textComponent = text;
        field.SetTextWithoutNotify(value);
        field.interactable = editable;
        field.onEndEdit.AddListener(_ => ApplyFields());
        if (hint.Length > 0)
        {
            var note = Label(world, row, "Hint", hint, new(0, 0.5f), new(120, -24), new(240, 22), 17, Muted, TextAnchor.MiddleLeft);
            note.fontStyle = FontStyle.Normal;
            note.raycastTarget = false;
        }
        _fields.Add(field);
    }

    private static string Hint(ElementSetting? setting) => setting switch
    {
        { Kind: SettingKind.Choice, Choices: { } type } when Enum.GetNames(type).Length <= 4 => string.Join(" ", Enum.GetNames(type)),
        { Kind: SettingKind.Choice } => "a name or its number",
        { Kind: SettingKind.Bool } => "True / False",
        { Kind: SettingKind.Waypoint } => "x, y, z",
        _ => "",
    };

    /// <summary>How a settings entry shows in its box: waypoints as "x, y, z", choices by name.</summary>
    private static string Shown(object value) => value switch
    {
        VectorModel v => string.Join(", ", new[] { v.x, v.y, v.z }.Select(f => MathF.Round(f, 3).ToString(CultureInfo.InvariantCulture))),
        float f => MathF.Round(f, 4).ToString(CultureInfo.InvariantCulture),
        _ => LevelData.TextOf(value),
    };

    private void MoveMarker()
    {
        if (marker is null) return;
        bool show = _selected is { IsDestroyed: false };
        if (marker.ActiveSelf != show) marker.SetActive(show);
        if (show) marker.Transform.Position = _selected!.Transform.Position with { Y = floorY + 0.02f };
        var points = show && _kind == LevelElementKind.Patrolman ? _selected!.Find("paths")?.Children : null;
        for (int i = 0; i < routeMarkers.Length; i++)
        {
            bool on = points is not null && i < points.Count;
            if (routeMarkers[i].ActiveSelf != on) routeMarkers[i].SetActive(on);
            if (on) routeMarkers[i].Transform.Position = points![i].Transform.Position with { Y = floorY + 0.04f };
        }
    }

    private Vector3? Ground(Vector2 screen) => Camera.main?.ScreenToGround(screen, floorY);

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    private static float SnapTo(float v) => MathF.Round(v / Snap) * Snap;
}
