/*
 * Checks the two ways to obtain a GameConfig. Parse reads JSON text, matching member names in any
 * letter case, and throws JsonException when the text does not yield a configuration object;
 * GetConfigAlpha builds one in code from three host strings.
 */
using System.Text.Json;
using Kelvo.Wire.Config;

namespace Kelvo.Wire.Tests.Config;

public sealed class GameConfigTests
{
    [Fact]
    public void Members_are_matched_in_any_letter_case_and_unknown_ones_skipped()
    {
        var config = GameConfig.Parse("""
            {"domainConfig":{"rootUrl":"http://h/api/","CHATHUBURL":"http://h/chatserver/chatHub",
             "serverVoiceAddress":"10.0.0.2","ServerVoicePort":4001,"Extra":[1,2]},
             "isShowCustomerCare":true,"InReview":2,"Unknown":{"x":1}}
            """);

        Assert.Equal("http://h/api/", config.DomainConfig!.RootUrl);
        Assert.Equal("http://h/chatserver/chatHub", config.DomainConfig.ChatHubUrl);
        Assert.Equal("10.0.0.2", config.DomainConfig.ServerVoiceAddress);
        Assert.Equal(4001, config.DomainConfig.ServerVoicePort);
        Assert.True(config.IsShowCustomerCare);
        // IsShowAgency and AssetBundleUrl do not occur in the JSON, so they must keep their
        // defaults, false and null, without an error.
        Assert.False(config.IsShowAgency);
        Assert.Equal(2, config.InReview);
        Assert.Null(config.AssetBundleUrl);
    }

    /// <summary>
    /// The text null is valid JSON, yet it must throw here and not come back as a null
    /// configuration. The last row has the right shape but puts text where InReview needs a number.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{\"InReview\":\"many\"}")]
    public void Anything_but_a_configuration_object_is_rejected(string json)
    {
        Assert.Throws<JsonException>(() => GameConfig.Parse(json));
    }

    [Fact]
    public void The_development_configuration_points_at_the_given_hosts()
    {
        var config = GameConfig.GetConfigAlpha("chat.dev:8080", "api.dev", "10.1.2.3");

        Assert.True(config.IsShowCustomerCare);
        // The chat host goes into the address with its port, 8080, unchanged.
        Assert.Equal("http://chat.dev:8080/chatserver/chatHub", config.DomainConfig!.ChatHubUrl);
        Assert.Equal("http://api.dev/oravel/api/oravel/", config.DomainConfig.RootUrl);
        Assert.Equal("10.1.2.3", config.DomainConfig.ServerVoiceAddress);
        Assert.Equal(4001, config.DomainConfig.ServerVoicePort);
    }
}
