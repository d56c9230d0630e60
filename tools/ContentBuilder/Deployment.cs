using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace ContentBuilder;

/// <summary>
/// The public addresses of a deployment, from the "deploy" section of "build.json" or a file given with "--deploy":
/// <code>
/// {
///   "host": "conf.example.com",                     // the configuration host: fills "${host}"
///   "nodes": [ { "name": "main", "address": "cdn.example.com" } ],   // the client configuration's "cdn_list"
///   "account": { "host": "account.example.com", "channel": "dev" }  // the account service, for the SDK configuration
/// }
/// </code>
/// With it the output can be served as it is by any static HTTP server: the copied text files are filled in, every
/// client configuration gets the content nodes, and the SDK configuration the development server would make up is
/// written. A token left unfilled or a node without an address fails the build, since the client would ask "http:///".
/// </summary>
public sealed partial record Deployment(string Host, IReadOnlyList<(string Name, string Address)> Nodes, string AccountHost, string AccountChannel)
{
    /// <summary>Reads a deployment file.</summary>
    /// <exception cref="BuildException">The file is missing or malformed; the message names it.</exception>
    public static Deployment Load(string path)
    {
        if (!File.Exists(path)) throw new BuildException($"{path}: the deployment description is missing.");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(doc.RootElement, path);
        }
        catch (JsonException ex)
        {
            throw new BuildException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a deployment from JSON; <paramref name="where"/> names it in errors.</summary>
    public static Deployment Parse(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BuildException($"{where}: the deployment must be an object.");
        string host = Text(e, "host", where);
        var nodes = new List<(string, string)>();
        if (!e.TryGetProperty("nodes", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            throw new BuildException($"{where}: \"nodes\" must list at least one content node.");
        foreach (var n in list.EnumerateArray())
        {
            string name = Text(n, "name", where + " node");
            if (name.Contains(',') || name.Contains('$')) throw new BuildException($"{where}: the node name \"{name}\" may hold neither \",\" nor \"$\".");
            string address = Text(n, "address", where + " node \"" + name + "\"");
            if (address.Contains(',')) throw new BuildException($"{where}: the address of node \"{name}\" may not hold \",\".");
            nodes.Add((name, address));
        }
        if (!e.TryGetProperty("account", out var account) || account.ValueKind != JsonValueKind.Object)
            throw new BuildException($"{where}: \"account\" must name the account service's \"host\" and the SDK \"channel\".");
        return new Deployment(host, nodes, Text(account, "host", where + " account"), Text(account, "channel", where + " account"));
    }

    private static string Text(JsonElement e, string name, string where) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.Trim().Length > 0
            ? s.Trim()
            : throw new BuildException($"{where}: \"{name}\" must be a non-empty text.");

    /// <summary>The "cdn_list" value: "name$address" entries joined by ",".</summary>
    public string CdnList => string.Join(',', Nodes.Select(n => n.Name + "$" + n.Address));

    /// <summary>Where the client asks for the SDK configuration, relative to the configuration host.</summary>
    public string SdkConfigPath => "version/" + AccountChannel + "/client/sdk_android/1/clientConf.json";

    /// <summary>The SDK configuration: the account service's host.</summary>
    public byte[] SdkConfig() => Encoding.UTF8.GetBytes(new JsonObject { ["service_sdk_domain"] = AccountHost }.ToJsonString());

    /// <summary>
    /// A copied file as it is deployed: text files get "${host}" and "${account}" filled in, a client configuration
    /// ("clientConf.json") the content nodes as its "cdn_list". Other files pass unchanged.
    /// </summary>
    /// <exception cref="BuildException">A token is left unfilled or a node has no address; the message names the file.</exception>
    public byte[] Fill(string path, byte[] content)
    {
        if (Path.GetExtension(path) is not (".json" or ".html" or ".txt")) return content;
        string text = Encoding.UTF8.GetString(content).Replace("${host}", Host, StringComparison.Ordinal).Replace("${account}", AccountHost, StringComparison.Ordinal);
        if (Path.GetFileName(path) == "clientConf.json" && JsonNode.Parse(text) is JsonObject config)
        {
            config["cdn_list"] = CdnList;
            text = config.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        }
        if (Token().Match(text) is { Success: true } left)
            throw new BuildException($"{path}: \"{left.Value}\" is not filled by the deployment, which fills ${{host}} and ${{account}}.");
        return Encoding.UTF8.GetBytes(text);
    }

    [GeneratedRegex(@"\$\{[^}]*\}")]
    private static partial Regex Token();
}
