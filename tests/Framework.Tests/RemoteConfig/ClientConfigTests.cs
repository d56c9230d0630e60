/*
 * Checks two halves of ClientConfig: FromJson, which turns JSON text into a record of strings, and
 * GetCdnNodes, which splits cdn_list into name and address pairs. The node tests set cdn_list
 * directly, so they don't depend on the parser. Where a log entry is expected, the recorder is
 * opened before the call under test.
 */
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.RemoteConfig;

public sealed class ClientConfigTests : CoreTest
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[{\"res_version\":\"1\"}]")]
    [InlineData("42")]
    [InlineData("{\"res_version\":\"1\"")]
    public void Text_that_is_not_one_JSON_object_gives_no_record_and_logs_it(string? text)
    {
        using var log = new LogRecorder();

        Assert.Null(ClientConfig.FromJson(text));

        Assert.True(log.Has(LogLevel.Exception));
        // The rejected text is appended unchanged, so a null input leaves just the prefix.
        Assert.True(log.Contains(LogLevel.Error, "[AppConfigManager] ClientConfig FromJson:" + text));
    }

    [Fact]
    public void Values_of_other_types_become_text_and_nulls_stay_empty()
    {
        const string text = """{"res_version":12,"open_https":true,"cdn_list":null,"func_open":{"a":[1,2]},"update_range":["1.0.0"],"unknown":"x"}""";

        ClientConfig config = ClientConfig.FromJson(text)!;

        Assert.Equal("12", config.res_version);
        // Scalars keep their JSON spelling, hence "true" and not the "True" of bool.ToString.
        Assert.Equal("true", config.open_https);
        Assert.Equal("", config.cdn_list);
        Assert.Equal("{\"a\":[1,2]}", config.func_open);
        Assert.Equal("[\"1.0.0\"]", config.update_range);
        // app_version is absent from the text, yet reads as empty just like the explicit null of
        // cdn_list.
        Assert.Equal("", config.app_version);
        Assert.Equal(text, config.content);
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("one$http://a.example", new[] { "one|http://a.example" })]
    [InlineData("one$http://a.example,two$b.example/cdn", new[] { "one|http://a.example", "two|b.example/cdn" })]
    [InlineData("one$http://a.example$extra", new[] { "one|http://a.example" })]
    [InlineData("broken,two$b.example", new[] { "two|b.example" })]
    [InlineData("$b.example", new[] { "|b.example" })]
    public void Content_nodes_are_name_and_address_pairs(string cdnList, string[] expected)
    {
        var config = new ClientConfig { cdn_list = cdnList };

        // Commas part the nodes and $ parts name from address. A third field is dropped, an entry
        // without $ is skipped, and an empty name is kept.
        Assert.Equal(expected, config.GetCdnNodes().Select(n => n.Name + "|" + n.Address));
    }

    [Fact]
    public void A_node_without_an_address_is_skipped_with_a_warning()
    {
        using var log = new LogRecorder();

        Assert.Empty(new ClientConfig { cdn_list = "only-a-name" }.GetCdnNodes());

        Assert.True(log.Contains(LogLevel.Warning, "only-a-name"));
    }
}
