using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Pulls interface elements toward an anchor in proportion to the screen height against 1920.</summary>
public class UIAuto : Component
{
    public RectTransform[] UIObj = [];
    public RectTransform? topUIObj;
    private int defaultHight = 1920;

    protected override void Start()
    {
        if (topUIObj is null) return;
        float s = Screen.Height / (float)defaultHight;
        var top = topUIObj.position;
        foreach (var element in UIObj)
        {
            var p = element.position;
            element.position = new System.Numerics.Vector2(p.X, top.Y - s * (top.Y - p.Y));
        }
    }
}
