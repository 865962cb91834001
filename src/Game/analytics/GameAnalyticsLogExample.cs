using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Sample calls of the game-analytics wrapper, for a test screen's buttons.</summary>
public class GameAnalyticsLogExample : Component
{
    /// <summary>Design events with no to five parts, with and without a value; the first call fails as it must.</summary>
    public void LogDesiginExample()
    {
        GALogController.LogDesignEvent([]);
        GALogController.LogDesignEvent(["part1"]);
        GALogController.LogDesignEvent(1, ["part1"]);
        GALogController.LogDesignEvent(["part1", "part2"]);
        GALogController.LogDesignEvent(2, ["part1", "part2"]);
        GALogController.LogDesignEvent(["part1", "part2", "part3"]);
        GALogController.LogDesignEvent(3, ["part1", "part2", "part3"]);
        GALogController.LogDesignEvent(["part1", "part2", "part3", "part4"]);
        GALogController.LogDesignEvent(4, ["part1", "part2", "part3", "part4"]);
        GALogController.LogDesignEvent(["part1", "part2", "part3", "part4", "part5"]);
        GALogController.LogDesignEvent(5, ["part1", "part2", "part3", "part4", "part5"]);
    }

    public void LogProgressionExample()
    {
        GALogController.LogProgressionStart("level1");
        GALogController.LogProgressionStart("gamemode1", "level2");
        GALogController.LogProgressionStart("gametype1", "gamemode2", "level3");
    }

    public void LogResourceExample()
    {
        GALogController.LogResourceGetEvent("coin", "parkrewardcoin", "parkrewardcoin", 1000);
        GALogController.LogResourceCostEvent("coin", "getnewskin", "getnewskin", 1000);
    }
}
