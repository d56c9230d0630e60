using System.Reflection;
using System.Text.Json;
using Engine;

namespace Tovrell;

/// <summary>
/// The remote client configuration: one JSON object of string values that operations change without a
/// new build. Every key is a field of the same name, "" when the configuration lacks it; Lua may write them.
/// </summary>
public class ClientConfig
{
    public string app_comment_url = "";
    public string app_download_url = "";
    public string app_version = "";
    public string bulletin_date = "";
    public string version_bulletin = "";
    public string cdn_list = "";
    public string res_url = "";
    public string res_path = "";
    public string res_version = "";
    public string update_range = "";
    public string res_notify_size = "";
    public string domain_dyn_conf = "";
    public string domain_gam = "";
    public string domain_proxy = "";
    public string backup_domain_list = "";
    public string domain_login_record = "";
    public string report_start = "";
    public string report_patch = "";
    public string report_exception = "";
    public string report_page_event = "";
    public string review_status = "";
    public string review_version = "";
    public string sh_version_list = "";
    public string review_open_state = "";
    public string review_cdn_list = "";
    public string review_domain_proxy = "";
    public string mainland_status = "";
    public string serverlist_group = "";
    public string server_list_sid = "";
    public string server_list_version = "";
    public string open_sid_poll = "";
    public string url_kefu = "";
    public string website_url = "";
    public string sdk_type = "";
    public string open_https = "";
    public string voice_state = "";
    public string func_open = "";
    public string pre_status = "";

    /// <summary>The whole JSON text as received; not a key, and not updated when fields change.</summary>
    [NonSerialized]
    public string content = "";

    /// <summary>
    /// Maps a JSON object onto a new record by key name; unknown keys are ignored, a value that is not a
    /// string (a number, say) is kept as its JSON text, and a null stays "" so that every key reads as text.
    /// </summary>
    /// <returns>The record, or null (with the failure logged) for text that is not a JSON object.</returns>
    public static ClientConfig? FromJson(string? text)
    {
        try
        {
            ArgumentException.ThrowIfNullOrEmpty(text);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the configuration is a JSON {doc.RootElement.ValueKind}, not an object");
            var config = new ClientConfig();
            FieldSerializer.Populate(config, doc.RootElement, null);
            config.ReplaceNullsByEmpty();
            config.content = text;
            return config;
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            Logger.LogException(ex);
            Logger.LogError("[AppConfigManager] ClientConfig FromJson:" + text);
            return null;
        }
    }

    /// <summary>
    /// The content nodes of <see cref="cdn_list"/>: entries joined by ",", each a display name and a base URL
    /// joined by "$". An entry without "$" or with an empty address names no server; it is skipped with a
    /// warning instead of becoming a node without a server.
    /// </summary>
    public List<CdnNode> GetCdnNodes()
    {
        var nodes = new List<CdnNode>();
        if (string.IsNullOrEmpty(cdn_list)) return nodes;
        foreach (string entry in cdn_list.Split(','))
        {
            string[] pieces = entry.Split('$');
            if (pieces.Length < 2)
            {
                Logger.LogWarning("[AppConfigManager] cdn_list entry without \"$\" skipped: " + entry);
                continue;
            }
            if (string.IsNullOrWhiteSpace(pieces[1]))
            {
                // An unfilled address would send every request to "http:///…".
                Logger.LogWarning("[AppConfigManager] cdn_list entry with an empty address skipped: " + entry);
                continue;
            }
            nodes.Add(new CdnNode(pieces[0], pieces[1]));
        }
        return nodes;
    }

    private void ReplaceNullsByEmpty()
    {
        foreach (var field in typeof(ClientConfig).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (field.FieldType == typeof(string) && field.GetValue(this) is null) field.SetValue(this, "");
    }
}
