using System.Text.Json;
using QuietFloors.Desktop;
using QuietFloors.Engine;

namespace QuietFloors.Desktop.Tests;

/// <summary>
/// The outbox payloads are written by generated serializers; each must read exactly as the same fields written
/// by the reflection-based serializer (the rows already stored and the collector rely on that text).
/// </summary>
public sealed class StandInJsonTests
{
    private const string Attributes = "{\"level\":3,\"note\":\"过关 <ok> & \\\"done\\\"\"}";

    public static TheoryData<string, object> Payloads() => new()
    {
        { StandInJson.Write(new EventRow("game_sca_act", "level_view", "", 0, Attributes, 77)),
          new { category = "game_sca_act", action = "level_view", label = "", value = 0L, attributes = Attributes, user_id = 77L } },
        { StandInJson.Write(new AttributionEventRow("abc123", new() { ["stage"] = "3", ["名"] = "值" })),
          new { token = "abc123", callback_parameters = new Dictionary<string, string> { ["stage"] = "3", ["名"] = "值" } } },
        { StandInJson.Write(new DesignRow("level_finish_general:normal")), new { event_id = "level_finish_general:normal" } },
        { StandInJson.Write(new DesignValueRow("coin", 0.1f)), new { event_id = "coin", value = 0.1f } },
        { StandInJson.Write(new ProgressionRow("Start", ["level3", "part 2"])), new { status = "Start", progression = new[] { "level3", "part 2" } } },
        { StandInJson.Write(new ResourceRow("Sink", "coin", -300.5f, "skin", "skin_4")),
          new { flow = "Sink", currency = "coin", amount = -300.5f, item_type = "skin", item_id = "skin_4" } },
        { StandInJson.Write(new AdRow("RewardReceived", "RewardedVideo", "applovin", "coin_double")),
          new { action = "RewardReceived", ad_type = "RewardedVideo", ad_sdk_name = "applovin", placement = "coin_double" } },
        { StandInJson.Write(new BusinessRow("USD", 99, "noads", "noads_1", "shop", "null", "")),
          new { currency = "USD", amount = 99, item_type = "noads", item_id = "noads_1", cart_type = "shop", receipt = "null", signature = "" } },
        { StandInJson.Write(new RemoteConfigRow("ab1", null)), new { ab_testing_id = (string?)"ab1", variant = (string?)null } },
        { StandInJson.Serialize(new AttributionInfo("id", "Organic", null, "", "", "", "Organic", "desk00")),
          new AttributionInfo("id", "Organic", null, "", "", "", "Organic", "desk00") },
        { StandInJson.Serialize(new Dictionary<string, object> { ["event_token"] = "t", ["callback_params"] = new Dictionary<string, string> { ["a"] = "b" } }),
          new Dictionary<string, object> { ["event_token"] = "t", ["callback_params"] = new Dictionary<string, string> { ["a"] = "b" } } },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Each_payload_reads_as_the_reflection_serializer_wrote_it(string written, object sameFields) =>
        Assert.Equal(JsonSerializer.Serialize(sameFields, sameFields.GetType(), StandInJson.Options), written);

    [Fact]
    public void The_remote_configuration_and_the_kept_attribution_read_back()
    {
        var remote = DesktopGameAnalyticsClient.ParseRemoteConfig(
            "{\"configs\":{\"k\":\"v\"},\"abTestingId\":\"ab\",\"abTestingVariantId\":\"b\",\"variants\":[{\"id\":\"b\",\"configs\":{\"k\":\"w\"}}]}");
        Assert.Equal(("v", "ab", "b", "b", "w"), (remote.configs!["k"], remote.abTestingId, remote.abTestingVariantId, remote.variants![0].id, remote.variants[0].configs!["k"]));
        var info = new AttributionInfo("id", "net", "g", "c", "cr", "cl", "Organic", "desk00");
        Assert.Equal(info, StandInJson.Read<AttributionInfo>(StandInJson.Serialize(info)));
    }
}
