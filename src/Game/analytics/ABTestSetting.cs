using QuietFloors.Engine;
namespace QuietFloors.Game;

/// <summary>The A/B tests the game knows, from the configuration asset "ABTestSetting".</summary>
public sealed class ABTestSetting
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public ABTestSetting? _instance;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    public const string ResourcePath = "ABTestSetting";

    private static ABTestSetting? _instance { get => S._instance; set => S._instance = value; }

    public ABTestModel[] abTests = [];

    /// <summary>The loaded asset, or an empty setting when it is missing; loaded once.</summary>
    public static ABTestSetting Instance => _instance ??= LoadAbTestSetting() ?? new ABTestSetting();

    /// <summary>Loads the asset afresh, without caching; null when it is missing.</summary>
    public static ABTestSetting? LoadAbTestSetting() => AnalyticsResources.Load<ABTestSetting>(ResourcePath);

    public override string ToString() => "{abTests:[" + string.Join(",", (abTests ?? []).Select(t => t?.ToString())) + "]}";
}

/// <summary>One A/B test: its remote-configuration key and its variants.</summary>
public sealed class ABTestModel
{
    public string? key;
    public string? keyEncode;
    public ABTestVariant[] variants = [];

    public override string ToString() =>
        "{key:" + key + ",keyEncode:" + keyEncode + ",variants:[" + string.Join(",", (variants ?? []).Select(v => v?.ToString())) + "]}";
}

/// <summary>One variant of an A/B test.</summary>
public sealed class ABTestVariant
{
    public string? name;
    public string? value;
    public string? id;

    public override string ToString() => "{name:" + name + ",value:" + value + ",id:" + id + "}";
}
