using System.Text.Json;
using ContentServer.Serving;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Services;

/// <summary>
/// The weather route "/s6/weather/now?location=…&amp;key=…": an object holding one array of results, each with
/// "basic" → "location" and "now" → "tmp" and "cond_txt". A wrong key answers 401 with a status text.
/// </summary>
internal sealed class WeatherService(WeatherServiceSettings settings)
{
    public const string Path = "/s6/weather/now";

    public Task HandleAsync(Exchange ex)
    {
        string key = ex.Http.Request.Query["key"].ToString();
        if (!Signature.SameSecret(key, settings.Key))
            return ex.WriteTextAsync(StatusCodes.Status401Unauthorized, "application/json; charset=utf-8",
                """{"weather":[{"status":"invalid key"}]}""");
        var reply = new
        {
            weather = new[]
            {
                new
                {
                    basic = new { location = settings.Location },
                    now = new { tmp = settings.Temperature, cond_txt = settings.Condition },
                    status = "ok",
                },
            },
        };
        return ex.WriteTextAsync(StatusCodes.Status200OK, "application/json; charset=utf-8", JsonSerializer.Serialize(reply));
    }
}
