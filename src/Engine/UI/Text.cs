namespace QuietFloors.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold }

/// <summary>A text label; the painter sets it in the game's font, shrinking it to fit when asked.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Letter height in design units.</summary>
    public int fontSize = 48;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    public FontStyle fontStyle = FontStyle.Normal;

    /// <summary>Shrink the text until it fits the rectangle's width.</summary>
    public bool bestFit = true;

    /// <summary>Outline width in design units (0: none), for labels over busy backgrounds.</summary>
    public float outline;

    public Color outlineColor = Color.Black;

    public Text()
    {
        raycastTarget = false;
    }
}
