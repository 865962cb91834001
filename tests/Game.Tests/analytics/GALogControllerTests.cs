/*
 * Checks what GALogController sends to the analytics SDK for design, progression, ad and resource
 * events, and what it logs beside them. SdkFixture records each SDK call as one line of text in
 * GA.Calls and keeps the log lines, so a test calls one logging method and compares both. The
 * remaining tests cover the text form and loading of the A/B test setting, and the user id kept in
 * PlayerPrefs.
 */
using QuietFloors.Engine;
using QuietFloors.Game;

namespace QuietFloors.Game.Tests;

[Collection("Static")]
public sealed class GALogControllerTests
{
    /// <summary>
    /// Each row holds the name parts and either the joined name or the message of the expected
    /// exception. One to five parts are accepted. An empty part in the middle is kept, so "a", "",
    /// "c" gives "a::c", but a name that is empty as a whole is refused.
    /// </summary>
    public static TheoryData<string[], string?> DesignNames => new()
    {
        { ["level_start_general"], "level_start_general" },
        { ["a", "b"], "a:b" },
        { ["a", "", "c"], "a::c" },
        { ["1", "2", "3", "4", "5"], "1:2:3:4:5" },
        { ["1", "2", "3", "4", "5", "6"], "GALogController Log: parts length should not be greater than 5" },
        { [], "GALogController Log: parts length should be greater than 0" },
        { [""], "GALogController Log: eventName length should be greater than 0" },
    };

    [Theory]
    [MemberData(nameof(DesignNames))]
    public void Design_event_names(string[] parts, string? expected)
    {
        using var f = new SdkFixture();
        // An expected text with this prefix marks a refused name. The call must then throw before
        // anything reaches the SDK.
        if (expected!.StartsWith("GALogController", StringComparison.Ordinal))
        {
            var e = Assert.Throws<ArgumentException>(() => GALogController.LogDesignEvent(3, parts));
            Assert.Equal(expected, e.Message);
            Assert.Empty(f.GA.Calls);
            return;
        }
        // The same parts are sent without and with a value, and only the second call carries "=
        // 3".
        GALogController.LogDesignEvent(parts);
        GALogController.LogDesignEvent(3, parts);
        Assert.Equal(new[] { "design " + expected, "design " + expected + " = 3" }, f.GA.Calls);
        Assert.True(f.LogLines.Contains("GALogController Log eventName:" + expected));
    }

    /// <summary>
    /// Names after the first empty one are dropped, so "level1", "", "x" sends just level1. An
    /// empty first name doesn't stop the event: it goes out as "|m" after a blank, and an error is
    /// logged as well.
    /// </summary>
    [Theory]
    [InlineData("level1", "", "", "progression Complete level1")]
    [InlineData("level1", "", "x", "progression Complete level1")]
    [InlineData("level1", "m", "", "progression Complete level1|m")]
    [InlineData("level1", "m", "x", "progression Complete level1|m|x")]
    [InlineData("", "m", "", "progression Complete |m")]
    public void Progression_uses_names_up_to_the_first_empty_one(string p1, string p2, string p3, string sent)
    {
        using var f = new SdkFixture();
        GALogController.LogProgressionComplete(p1, p2, p3);
        Assert.Equal(new[] { sent }, f.GA.Calls);
        Assert.Equal(p1.Length == 0, f.LogLines.Contains("GALogController Log LogProgressionComplete error progression01 is null", LogLevel.Error));
        Assert.True(f.LogLines.Contains($"GALogController Log LogProgressionComplete progression01:{p1},progression02:{p2},progression03:{p3}"));
    }

    [Fact]
    public void Ad_events_fill_an_undefined_placement()
    {
        using var f = new SdkFixture();
        // A placement that is left out and one that is empty both go out as "undefined", and the
        // log line shows the filled-in value too.
        GALogController.LogAdRewardAdRequest("Admob");
        GALogController.LogAdInsertLoaded("Mopub", "");
        GALogController.LogAdRewardClick("Applovin", "shop_reward");
        Assert.Equal(new[]
        {
            "ad Request RewardedVideo Admob undefined",
            "ad Loaded Interstitial Mopub undefined",
            "ad Clicked RewardedVideo Applovin shop_reward",
        }, f.GA.Calls);
        Assert.True(f.LogLines.Contains("GALogController Log LogAdRewardAdRequest adSdkName=Admob,adPosition=undefined"));
    }

    [Fact]
    public void Resources_go_out_as_source_and_sink()
    {
        using var f = new SdkFixture();
        // A gain is sent as Source and a cost as Sink. The amount stays positive in both, so the
        // direction lies in the flow type alone.
        GALogController.LogResourceGetEvent("coin", "levelend_default", "levelend_default", 60);
        GALogController.LogResourceCostEvent("coin", "shop", "skin_3", 1500);
        Assert.Equal(new[] { "resource Source coin 60 levelend_default levelend_default", "resource Sink coin 1500 shop skin_3" }, f.GA.Calls);
        Assert.True(f.LogLines.Contains("GALogController Log LogResourceEvent Sink name:coin,amount:1500"));
    }

    [Fact]
    public void Setting_text_forms_print_nulls_as_empty()
    {
        // Covers nulls at two levels: single null fields, and a variant with nothing set, which
        // still prints all its labels.
        var s = new ABTestSetting
        {
            abTests = [new ABTestModel { key = "k", keyEncode = null, variants = [new ABTestVariant { name = "a", value = null, id = "1" }, new ABTestVariant()] }],
        };
        Assert.Equal("{abTests:[{key:k,keyEncode:,variants:[{name:a,value:,id:1},{name:,value:,id:}]}]}", s.ToString());
    }

    [Fact]
    public void Shipped_setting_names_a_test()
    {
        using var f = new SdkFixture();
        var s = ABTestSetting.LoadAbTestSetting();
        Assert.NotNull(s);
        Assert.False(string.IsNullOrEmpty(s.abTests[0].key));
        // Each load builds a new object, while Instance keeps returning the same one, so changes
        // to a loaded copy don't show in Instance.
        Assert.NotSame(s, ABTestSetting.LoadAbTestSetting());
        Assert.Same(ABTestSetting.Instance, ABTestSetting.Instance);
    }
}

[Collection("Static")]
public sealed class CustomUserIdTests
{
    [Fact]
    public void Custom_user_id_is_made_once_and_kept()
    {
        PlayerPrefs.Close();
        // Clears any stored id first, since a kept one would be returned and no new id would be
        // made.
        PlayerPrefs.DeleteAll();
        string id = GALogController.GetCustomUserId();
        // The number has nine digits and no leading zero, so it lies between 100000000 and
        // 999999999.
        Assert.Matches("^userId-test-[1-9][0-9]{8}$", id);
        Assert.Equal(id, GALogController.GetCustomUserId());
        Assert.Equal(id, PlayerPrefs.GetString("GACustomUserId"));
        // A stored id is returned as it stands, without a check of its form, and is read from
        // PlayerPrefs again after the change.
        PlayerPrefs.SetString("GACustomUserId", "given");
        Assert.Equal("given", GALogController.GetCustomUserId());
        PlayerPrefs.DeleteAll();
    }
}
