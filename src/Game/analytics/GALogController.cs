namespace QuietFloors.Game;

/// <summary>Game-analytics wrapper: design, progression and resource events.</summary>
public static class GALogController
{
    public static void LogDesignEvent(string[] parts) { }
    public static void LogDesignEvent(float value, string[] parts) { }
    public static void LogProgressionStart(string progression01, string? progression02 = "", string? progression03 = "") { }
    public static void LogProgressionComplete(string progression01, string? progression02 = "", string? progression03 = "") { }
    public static void LogProgressionFail(string progression01, string? progression02 = "", string? progression03 = "") { }
    public static void LogResourceGetEvent(string name, string itemType, string itemId, float amount) { }
    public static void LogResourceCostEvent(string name, string itemType, string itemId, float amount) { }
}
