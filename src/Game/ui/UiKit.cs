/*
 * Builds the game's widgets as scene objects in code, with one shared palette and one set of
 * anchor points. Node and Fill make the bare placed object; Picture and Label put an image or a
 * text on a Node; Button, RedDot, Modal and CoinPill are composed from those. Each call creates
 * new objects under the given parent and keeps no reference to them, so the caller must hold what
 * is returned to change the widget later.
 */
using System.Numerics;
using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Small builders for the game's widgets in its house style: rounded cards, bold labels, chunky buttons.</summary>
internal static class UiKit
{
    public static readonly Color Dim = new(0.04f, 0.06f, 0.12f, 0.72f);
    public static readonly Color Card = Color.FromBytes(246, 247, 252);
    public static readonly Color Ink = Color.FromBytes(30, 36, 51);
    public static readonly Color Muted = Color.FromBytes(120, 128, 148);
    public static readonly Color Green = Color.FromBytes(52, 196, 106);
    public static readonly Color Orange = Color.FromBytes(255, 159, 28);
    public static readonly Color Purple = Color.FromBytes(123, 92, 255);
    public static readonly Color Red = Color.FromBytes(235, 64, 72);
    public static readonly Color Gold = Color.FromBytes(255, 204, 51);
    public static readonly Color Pill = new(0.05f, 0.07f, 0.15f, 0.55f);
    public static readonly Color Grey = Color.FromBytes(150, 156, 170);

    /// <summary>
    /// Anchors are fractions of the parent's area with y growing upwards, so (0, 1) is its top-left
    /// corner and (0.5, 0) the middle of its bottom edge.
    /// </summary>
    public static readonly Vector2 Top = new(0.5f, 1f), TopLeft = new(0, 1), TopRight = new(1, 1);
    public static readonly Vector2 Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0);

    public static SceneObject Node(World world, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = world.CreateObject(name, parent);
        // The RectTransform is added here, so callers add only what is drawn or clicked on top of
        // it.
        o.AddComponent<RectTransform>().Place(anchor, pos, size);
        return o;
    }

    /// <summary>A node covering its parent.</summary>
    public static SceneObject Fill(World world, SceneObject parent, string name, float inset = 0)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Stretch(inset);
        return o;
    }

    public static Image Picture(World world, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
                                Color color, float radius = 0, string? sprite = null)
    {
        var img = Node(world, parent, name, anchor, pos, size).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.sprite = sprite;
        return img;
    }

    public static Text Label(World world, SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos,
                             Vector2 size, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, float outline = 0)
    {
        var t = Node(world, parent, name, anchor, pos, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.fontStyle = FontStyle.Bold;
        t.outline = outline;
        // Set even when the outline width is 0, so a caller that later widens the outline gets the
        // house colour without setting it.
        t.outlineColor = new Color(0, 0, 0, 0.55f);
        return t;
    }

    /// <summary>A rounded button with a caption and, optionally, an icon left of it.</summary>
    public static Button Button(World world, SceneObject parent, string name, string caption, Vector2 anchor, Vector2 pos,
                                Vector2 size, Color color, Action? onClick, string? icon = null, int fontSize = 56)
    {
        // Half the height gives fully round ends, capped at 60 so tall buttons keep straight
        // sides: a height of 100 gives radius 50, a height of 160 gives 60 and not 80.
        var img = Picture(world, parent, name, anchor, pos, size, color, radius: MathF.Min(size.Y / 2, 60));
        img.outline = 6;
        img.outlineColor = new Color(0, 0, 0, 0.18f);
        var o = img.SceneObject;
        var b = o.AddComponent<Button>();
        b.targetGraphic = img;
        // With a null handler the button is still built, and the caller can add a listener to the
        // returned one.
        if (onClick is not null) b.onClick.AddListener(onClick);
        float iconSize = size.Y * 0.62f;
        // Three layouts: icon beside caption, icon alone in the middle, caption alone. An empty
        // caption counts as none only when there is an icon; without one an empty label is still
        // made.
        if (icon is not null && caption.Length > 0)
        {
            Picture(world, o, "Icon", new(0, 0.5f), new(size.Y * 0.55f, 0), new(iconSize, iconSize), Color.White, sprite: icon);
            // The text box gives up 1.1 heights of width and moves right by 0.3 heights to leave
            // room for the icon. On a 400 by 100 button the icon is 62 square and the text box 290
            // by 80, shifted by 30. The button must be wider than 1.1 times its height, or the box
            // has no width left.
            Label(world, o, "Text", caption, Center, new(size.Y * 0.3f, 0), new(size.X - size.Y * 1.1f, size.Y * 0.8f), fontSize, Color.White, outline: 3);
        }
        else if (icon is not null)
            Picture(world, o, "Icon", Center, Vector2.Zero, new(iconSize, iconSize), Color.White, sprite: icon);
        else
            Label(world, o, "Text", caption, Center, Vector2.Zero, new(size.X - 40, size.Y * 0.8f), fontSize, Color.White, outline: 3);
        return b;
    }

    /// <summary>A small red dot in the top-right corner of <paramref name="parent"/>.</summary>
    public static SceneObject RedDot(World world, SceneObject parent, string name)
    {
        var dot = Picture(world, parent, name, TopRight, new(-10, -10), new(40, 40), Red, radius: 20);
        dot.outline = 5;
        dot.outlineColor = Color.White;
        // The dot lies over its parent's corner, so it must not take the touches meant for what is
        // beneath it.
        dot.raycastTarget = false;
        return dot.SceneObject;
    }

    /// <summary>A full-screen panel: a dim backdrop that takes every touch, and a centred card.</summary>
    public static (SceneObject panel, SceneObject card) Modal(World world, SceneObject canvas, string name, Vector2 cardSize,
                                                              Vector2? cardPos = null)
    {
        var panel = Fill(world, canvas, name);
        panel.AddComponent<Image>().color = Dim;
        // The card is a child of the backdrop, so switching the panel off hides both. Content
        // belongs on the card; cardPos moves it away from the centre.
        var card = Picture(world, panel, "Card", Center, cardPos ?? Vector2.Zero, cardSize, Card, radius: 56).SceneObject;
        return (panel, card);
    }

    /// <summary>A coin balance pill: a coin icon and the number.</summary>
    public static Text CoinPill(World world, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Color? back = null)
    {
        var pill = Picture(world, parent, name, anchor, pos, new(300, 96), back ?? Pill, radius: 48);
        pill.raycastTarget = false;
        Picture(world, pill.SceneObject, "Coin", new(0, 0.5f), new(52, 0), new(76, 76), Gold, sprite: "ui/coin").raycastTarget = false;
        // Shows 0 until the caller writes the balance into the returned text; nothing here follows
        // the player's coins.
        return Label(world, pill.SceneObject, "Value", "0", new(0, 0.5f), new(180, 0), new(190, 80), 52, Color.White,
                     TextAnchor.MiddleLeft, outline: 2);
    }
}
