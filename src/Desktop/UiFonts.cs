namespace QuietFloors.Desktop;

/// <summary>The fonts the widget painter sets text in: one for Latin, one for Chinese.</summary>
public interface IUiFonts
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    System.Numerics.Vector2 Measure(string text, float size);

    /// <summary>Draws one line with its top-left corner at <paramref name="position"/>.</summary>
    void Draw(string text, System.Numerics.Vector2 position, float size, Raylib_cs.Color color);
}
