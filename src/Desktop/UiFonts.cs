namespace QuietFloors.Desktop;

/// <summary>The fonts the widget painter sets text in: one for Latin, one for Chinese.</summary>
public interface IUiFonts
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    System.Numerics.Vector2 Measure(string text, float size);

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    void Draw(string text, System.Numerics.Vector2 position, float size, Raylib_cs.Color color);

    /// <summary>
    /// Draws text with an outline <paramref name="outline"/> pixels wide: the text in the outline's colour
    /// moved that far in eight directions, then the text itself on top.
    /// </summary>
    void DrawOutlined(string text, System.Numerics.Vector2 position, float size, Raylib_cs.Color color, float outline, Raylib_cs.Color outlineColor)
    {
        foreach (var d in OutlineSteps) Draw(text, position + d * outline, size, outlineColor);
        Draw(text, position, size, color);
    }

    /// <summary>The eight directions an outline is drawn in, in the order they are drawn.</summary>
    static readonly System.Numerics.Vector2[] OutlineSteps =
        [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-1, -1), new(1, 1), new(-1, 1), new(1, -1)];
}
