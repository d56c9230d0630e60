namespace ContentServer;

/// <summary>Key and canned reply of the weather route "/s6/weather/now".</summary>
public sealed class WeatherServiceSettings
{
    /// <summary>The service key expected in "key" (32 lower-case hexadecimal digits).</summary>
    public string Key { get; set; } = "0123456789abcdef0123456789abcdef";

    public string Location { get; set; } = "Loopback";
    public string Condition { get; set; } = "Sunny";
    public string Temperature { get; set; } = "21";
}
