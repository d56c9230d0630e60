/*
 * Checks how a deployment's addresses reach the built configuration files, and which deployments
 * are refused. Each test writes a small game folder through Write, builds it with Build or with
 * its own calls, and reads the output back through Built. The deployment comes from a section of
 * build.json or from a separate file assigned to the description before building. The class shares
 * an xUnit collection, so its tests do not run in parallel with others of that collection.
 */
using System.Text.Json.Nodes;
using global::ContentBuilder;

namespace Tools.Tests.ContentBuilder;

/// <summary>A build for a static deployment: the public addresses are written into what the servers hand out.</summary>
[Collection(EngineStateCollection.Name)]
public sealed class DeployTests : IDisposable
{
    private readonly GameFolder _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Dollar signs are literal in this plain raw string: "local$${host}" is "local$" followed by
    /// the token "${host}", the same name$address form the built list uses.
    /// </summary>
    private const string Config = """
    { "cdn_list": "local$${host}", "domain_dyn_conf": "${host}", "app_download_url": "http://${host}/download.html", "res_url": "/res/" }
    """;

    /// <summary>
    /// A fragment and not a whole JSON document: Write splices it into build.json as one more
    /// property.
    /// </summary>
    private const string Deploy = """
    "deploy": { "host": "conf.example:81", "nodes": [ { "name": "one", "address": "cdn1.example" }, { "name": "two", "address": "cdn2.example/m" } ],
                "account": { "host": "acc.example:9", "channel": "dev" } }
    """;

    /// <summary>
    /// An empty deploy text also drops the comma before it, which keeps build.json valid without a
    /// section.
    /// </summary>
    private void Write(string deploy, string config = Config) => _game
        .Write("build.json", "{ \"bundles\": [], \"files\": [ { \"source\": \"clientConf.json\", \"path\": \"version/p/client/c/1/clientConf.json\" } ]"
            + (deploy.Length > 0 ? ", " + deploy : "") + " }")
        .Write("clientConf.json", config);

    private string Built(string path) => File.ReadAllText(Path.Combine(_game.Out, path));

    private void Build() => new ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out);

    [Fact]
    public void The_client_configuration_gets_the_hosts_and_nodes_and_the_sdk_configuration_names_the_account_service()
    {
        Write(Deploy);
        Build();

        var config = JsonNode.Parse(Built("version/p/client/c/1/clientConf.json"))!;
        // The list is replaced as a whole and not just token by token, which would have given
        // "local$conf.example:81". Each node becomes name$address, joined by commas in the order
        // of the section.
        Assert.Equal("one$cdn1.example,two$cdn2.example/m", (string?)config["cdn_list"]);
        Assert.Equal("conf.example:81", (string?)config["domain_dyn_conf"]);
        Assert.Equal("http://conf.example:81/download.html", (string?)config["app_download_url"]);
        // No "files" entry names this path; the build adds it, taking the "dev" folder from the
        // account's channel.
        Assert.Equal("acc.example:9", (string?)JsonNode.Parse(Built("version/dev/client/sdk_android/1/clientConf.json"))!["service_sdk_domain"]);
    }

    [Fact]
    public void Without_a_deployment_the_tokens_stay_for_the_development_server()
    {
        Write("");
        Build();
        // Compares the raw text, so even whitespace must pass through untouched.
        Assert.Equal(Config, Built("version/p/client/c/1/clientConf.json"));
        Assert.False(Directory.Exists(Path.Combine(_game.Out, "version/dev")));
    }

    [Fact]
    public void A_deployment_file_takes_the_place_of_the_section()
    {
        Write("");
        string file = Path.Combine(_game.Root, "deploy.json");
        // Cutting from the first brace drops the property name and leaves the bare object, which
        // is a valid document of its own.
        File.WriteAllText(file, Deploy.Substring(Deploy.IndexOf('{')));
        var description = BuildDescription.Load(_game.Game);
        description.Deploy = Deployment.Load(file);
        new ContentBuild(description).BuildTo(_game.Out);
        Assert.Contains("one$cdn1.example", Built("version/p/client/c/1/clientConf.json"));
    }

    [Theory]
    [InlineData("{ \"cdn_list\": \"x\", \"mirror\": \"${mirror.a}\" }", "\"${mirror.a}\" is not filled")]
    public void A_token_the_deployment_does_not_fill_fails_the_build_naming_the_file(string config, string message)
    {
        Write(Deploy, config);
        // The host and nodes are valid here, so the unknown "${mirror.a}" is what stops the build.
        var ex = Assert.Throws<BuildException>(Build);
        Assert.Contains("version/p/client/c/1/clientConf.json", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData("\"deploy\": { \"host\": \"h\", \"nodes\": [ { \"name\": \"one\", \"address\": \" \" } ], \"account\": { \"host\": \"a\", \"channel\": \"dev\" } }", "\"address\" must be a non-empty text")]
    [InlineData("\"deploy\": { \"host\": \"h\", \"nodes\": [], \"account\": { \"host\": \"a\", \"channel\": \"dev\" } }", "at least one content node")]
    [InlineData("\"deploy\": { \"host\": \"\", \"nodes\": [ { \"name\": \"one\", \"address\": \"x\" } ], \"account\": { \"host\": \"a\", \"channel\": \"dev\" } }", "\"host\" must be a non-empty text")]
    [InlineData("\"deploy\": { \"host\": \"h\", \"nodes\": [ { \"name\": \"one\", \"address\": \"x\" } ] }", "\"account\" must name")]
    public void A_deployment_with_an_empty_address_fails_the_build(string deploy, string message)
    {
        Write(deploy);
        // Load itself must throw, before a build starts. The cases cover a blank address, an empty
        // node list, an empty host and a missing account; a single space counts as empty.
        var ex = Assert.Throws<BuildException>(() => BuildDescription.Load(_game.Game));
        Assert.Contains(message, ex.Message);
    }
}
