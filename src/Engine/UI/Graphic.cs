namespace QuietFloors.Engine;

/// <summary>A widget that the painter draws and that pointer hits can land on.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>When false, pointers pass through to what lies below.</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a selectable that uses this graphic to show its state (pressed, disabled).</summary>
    [NonSerialized] public Color stateTint = Color.White;

    [NonSerialized] public float stateScale = 1f;

    /// <summary>The colour to draw: own colour times the state tint.</summary>
    public Color DrawColor => color * stateTint;

    public RectTransform? rectTransform => GetComponent<RectTransform>();
}
