using QuietFloors.Engine;

namespace QuietFloors.Game;

/// <summary>Typed access to the configuration asset "confAsset/" + the type's name, loaded on first use.</summary>
public static class AssetHelp<T> where T : class
{
    // What one game keeps here: each session has its own (see Session).
    private sealed class PerSession
    {
        public T? _asset;
    }

    private static PerSession S => Session.Current.Get<PerSession>();

    private static T? _asset { get => S._asset; set => S._asset = value; }

    public static T? confAsset
    {
        get
        {
            if (_asset is null) InitConfig();
            return _asset;
        }
        set => _asset = value;
    }

    public static void InitConfig()
    {
        try
        {
            var loaded = AnalyticsResources.Load<T>("confAsset/" + typeof(T).Name);
            if (loaded is not null) _asset = loaded;
        }
        catch (Exception e)
        {
            Log.Error("Error getting Settings in InitAPI: " + e.Message);
        }
    }
}
