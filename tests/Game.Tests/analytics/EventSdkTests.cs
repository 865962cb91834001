/*
 * Checks how events and attribution reach the SDK modules, how the network state is named, and
 * that the event tables match the hub's token tables. SdkFixture stands in for the Java side and
 * records each call as text with its Java types, so the tests compare those strings. Static state
 * such as the reachability source, the stored network state and the probe address steers the code
 * under test, so each test makes its own fixture before touching it.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

[Collection("Static")]
public sealed class EventSdkTests
{
    [Fact]
    public void Both_start_up_hooks_start_the_event_sdk_once()
    {
        using var f = new SdkFixture();
        StartupHooks.Run(typeof(qbEventSdk).Assembly);
        // Both SDKs must still show a single initSdk call after the second run, so the hooks can
        // safely be repeated.
        StartupHooks.Run(typeof(qbEventSdk).Assembly); // a second run of the hook does nothing either

        Assert.Equal("initSdk(String \"https://events.test/\")", f.EventSdk.CallsOf("initSdk").Single().ToString());
        Assert.Single(f.AdSdk.CallsOf("initSdk"));
        Assert.True(qbEventSdk.initd);
    }

    [Fact]
    public void Event_sdk_starts_even_with_the_ad_gate_closed()
    {
        // The gate holds back the ad SDK alone: it receives no calls at all, while the event SDK
        // is still initialised.
        using var f = new SdkFixture(gateOpen: false);
        StartupHooks.Run(typeof(qbEventSdk).Assembly);
        Assert.Single(f.EventSdk.CallsOf("initSdk"));
        Assert.Empty(f.AdSdk.Calls);
    }

    [Fact]
    public void Track_event_keeps_the_java_types()
    {
        using var f = new SdkFixture();
        // The plain 0 must arrive as a Java long, because a Java method is matched by its exact
        // parameter types.
        qbEventSdk.trackEvent("game_sca_act", "level_view", "", 0, "{}");
        qbEventSdk.trackEventNow("c", "a", "l", 5, "m");
        qbEventSdk.setUserId(42);
        Assert.Equal(new[]
        {
            "trackEvent(String \"game_sca_act\", String \"level_view\", String \"\", long 0, String \"{}\")",
            "trackEventNow(String \"c\", String \"a\", String \"l\", long 5, String \"m\")",
            "setUserId(long 42)",
        }, f.EventSdk.Calls.Select(c => c.ToString()));
    }

    [Fact]
    public void Absent_event_module_drops_events_and_is_looked_up_again()
    {
        using var f = new SdkFixture();
        f.EventModulePresent = false;
        qbEventSdk.trackEvent("c", "a", "", 0, "{}");
        qbEventSdk.trackEvent("c", "a", "", 0, "{}");
        // A failed lookup is not remembered, so two dropped events cost two lookups. Once the
        // module is present, the third lookup succeeds and is kept, so the fourth event adds none.
        // The two earlier events are not sent later.
        Assert.Equal(2, f.Wrapper.CallsOf("findSdk").Count());
        f.EventModulePresent = true;
        qbEventSdk.trackEvent("c", "b", "", 0, "{}");
        qbEventSdk.trackEvent("c", "b", "", 0, "{}");
        Assert.Equal(3, f.Wrapper.CallsOf("findSdk").Count());
        Assert.Equal(2, f.EventSdk.CallsOf("trackEvent").Count());
    }

    [Fact]
    public void Attribution_event_without_parameters()
    {
        using var f = new SdkFixture();
        qbAdjustSdk.trackEvent("abc123", null);
        qbAdjustSdk.trackEvent("def456", [new("k", "v"), new("a", "b")]);
        // Null parameters arrive as an empty list, and given ones keep their order, k before a.
        Assert.Equal(("abc123", 0), (f.Attribution.Events[0].Token, f.Attribution.Events[0].CallbackParameters.Count));
        Assert.Equal(new[] { "k", "a" }, f.Attribution.Events[1].CallbackParameters.Select(p => p.Key));
    }

    /// <summary>
    /// The value 9 is no named member of the enum and shows the fallback text for unknown states.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "cellular")]
    [InlineData(NetworkReachability.NotReachable, "notReachable")]
    [InlineData((NetworkReachability)9, "unknow")]
    public void Net_state_names(NetworkReachability reachability, string text)
    {
        using var f = new SdkFixture();
        WebRequest.ReachabilitySource = () => reachability;
        Assert.Equal(text, NetworkUtils.GetNetstate());
        // A stored state takes precedence over the current reachability, whatever that is.
        NetworkUtils.mState = "neterror";
        Assert.Equal("neterror", NetworkUtils.GetNetstate());
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "neterror")]
    [InlineData(NetworkReachability.NotReachable, "notReachable")]
    public void Failed_probe_stores_a_network_error_unless_offline(NetworkReachability reachability, string stored)
    {
        using var f = new SdkFixture();
        WebRequest.ReachabilitySource = () => reachability;
        string old = NetworkUtils.probeUrl;
        NetworkUtils.probeUrl = "http://127.0.0.1:1/"; // nothing listens there
        try
        {
            NetworkUtils.ReportNetState();
            var until = DateTime.UtcNow.AddSeconds(10);
            // The probe finishes in the background, so the world is stepped until a state is
            // stored. After ten seconds the loop gives up, and the check below fails on the null.
            while (NetworkUtils.mState is null && DateTime.UtcNow < until)
            {
                f.World.Step(0.02f);
                Thread.Sleep(5);
            }
            Assert.Equal(stored, NetworkUtils.mState);
        }
        finally
        {
            // The address is static, so it is put back even when the check fails, or later tests
            // would probe the dead port.
            NetworkUtils.probeUrl = old;
        }
    }

    [Fact]
    public void Event_tables_agree_with_the_token_tables()
    {
        using var f = new SdkFixture();
        var hub = f.World.CreateObject("Hub").AddComponent<LogEventController>();
        // The settings must be attached before the step, which is when the hub starts and has its
        // token tables filled.
        hub.adjust = hub.SceneObject.AddComponent<AdjustSettings>();
        f.World.Step(0.02f);

        // Turns each public field into a pair of event name and token. Reading with a null target
        // works only while the fields are static.
        static IEnumerable<(string Id, string Token)> Fields(Type t) =>
            t.GetFields().Select(x => (x.Name, (string)x.GetValue(null)!));

        Assert.Equal(37, Fields(typeof(qbAdjustEvent)).Count());
        Assert.Equal(56, Fields(typeof(qbAdjustEventNew)).Count());
        Assert.Equal(400, Fields(typeof(qbAdjustLevel)).Count());
        // Tokens from the first table belong in the normal map, and those from the other two share
        // the report map. A field added without a matching hub entry fails here on the missing
        // key.
        foreach (var (id, token) in Fields(typeof(qbAdjustEvent)))
            Assert.Equal(token, hub.adjustNormalToken![id]);
        foreach (var (id, token) in Fields(typeof(qbAdjustEventNew)).Concat(Fields(typeof(qbAdjustLevel))))
            Assert.Equal(token, hub.adjustOnReportAdjustToken![id]);
        Assert.All(hub.adjustNormalToken!.Values.Concat(hub.adjustOnReportAdjustToken!.Values),
                   t => Assert.Matches("^[a-z0-9]{6}$", t));
        Assert.Equal("level_skip_100", Fields(typeof(qbAdjustLevel)).Last().Id);
    }
}
