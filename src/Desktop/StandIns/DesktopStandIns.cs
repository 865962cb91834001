using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Desktop;

/// <summary>
/// The desktop's stand-ins for the maker's Android modules and the analytics clients, put behind the bridge
/// together. The window's loop drives <see cref="Overlay"/>; <see cref="Dispose"/> at exit stops the threads
/// (queued events stay in the outbox for the next run).
/// </summary>
public sealed class DesktopStandIns : IDisposable
{
    public StandInSettings Settings { get; }
    public Outbox Outbox { get; }
    public DesktopBaseModule BaseModule { get; }
    public DesktopAdModule AdModule { get; }
    public DesktopEventModule EventModule { get; }
    public DesktopAttributionClient Attribution { get; }
    public DesktopGameAnalyticsClient GameAnalytics { get; }

    /// <summary>The full-window ad: call Update, HandlePointer and Draw from the window's loop.</summary>
    public AdOverlay Overlay => AdModule.Overlay;

    private DesktopStandIns(string dataDirectory, StandInSettings settings, TimeProvider time)
    {
        Settings = settings;
        Outbox = new Outbox(dataDirectory);
        BaseModule = new DesktopBaseModule(dataDirectory);
        AdModule = new DesktopAdModule(settings, nextFrame: ToMainThread, time: time);
        EventModule = new DesktopEventModule(Outbox, settings.CollectorUrl);
        string installId = BaseModule.DeviceId();
        Attribution = new DesktopAttributionClient(Outbox, settings, dataDirectory, ToMainThread, time, installId);
        GameAnalytics = new DesktopGameAnalyticsClient(Outbox, settings, ToMainThread, time, installId);
        if (settings.AdModule) BaseModule.AddModule(DesktopAdModule.ClassName, AdModule);
        if (settings.EventModule) BaseModule.AddModule(DesktopEventModule.ClassName, EventModule);
    }

    /// <summary>
    /// Registers the modules under their Java class names and the analytics clients, then runs the start-up
    /// hooks (the event and ad SDKs start). Call once, before the first scene.
    /// </summary>
    /// <param name="time">The clock of the modules' delays; the system clock when null.</param>
    public static DesktopStandIns Start(string dataDirectory, StandInSettings? settings = null, TimeProvider? time = null)
    {
        var s = new DesktopStandIns(dataDirectory, settings ?? StandInSettings.Load(dataDirectory), time ?? TimeProvider.System);
        s.BaseModule.Register();
        PlatformServices.Attribution = s.Attribution;
        PlatformServices.GameAnalytics = s.GameAnalytics;
        StartupHooks.Run(typeof(qbAdSdk).Assembly);
        return s;
    }

    /// <summary>Client notifications that touch game state go to the current world's main thread.</summary>
    private static void ToMainThread(Action work)
    {
        var world = World.Current;
        if (world is not null) world.Dispatcher.Post(work);
        else Log.Warning("a notification arrived with no world to deliver it to; dropped");
    }

    /// <summary>Returns once the ad, attribution and game-analytics threads have done the work posted so far.</summary>
    public void Flush()
    {
        AdModule.Thread.Flush();
        Attribution.Flush();
        GameAnalytics.Flush();
    }

    public void Dispose()
    {
        EventModule.Dispose();
        AdModule.Dispose();
        Attribution.Dispose();
        GameAnalytics.Dispose();
        if (PlatformServices.Attribution == Attribution) PlatformServices.Attribution = null;
        if (PlatformServices.GameAnalytics == GameAnalytics) PlatformServices.GameAnalytics = null;
        Outbox.Dispose();
    }
}
