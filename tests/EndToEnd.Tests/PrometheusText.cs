using System.Globalization;

namespace Cratefall.EndToEnd.Tests;

/// <summary>Samples of a scrape in the Prometheus text format: "name{labels} value".</summary>
internal static class PrometheusText
{
    public static async Task<string> ScrapeAsync(string metricsBase)
    {
        using var http = new HttpClient();
        using var response = await http.GetAsync(metricsBase.TrimEnd('/') + "/metrics");
        response.EnsureSuccessStatusCode();
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.MediaType ?? "", StringComparison.Ordinal);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The sum of every sample of <paramref name="name"/> whose labels hold each of <paramref name="labels"/> (such as reason="RoomFull").</summary>
    public static double Sum(string scrape, string name, params string[] labels)
    {
        double sum = 0;
        foreach (var line in scrape.Split('\n'))
        {
            if (line.StartsWith('#') || !line.StartsWith(name, StringComparison.Ordinal))
            {
                continue;
            }

            var rest = line[name.Length..];
            if (rest.Length == 0 || (rest[0] != '{' && rest[0] != ' '))
            {
                continue;
            }

            if (labels.Any(l => !rest.Contains(l, StringComparison.Ordinal)))
            {
                continue;
            }

            var value = line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ')[0];
            sum += double.Parse(value, CultureInfo.InvariantCulture);
        }

        return sum;
    }
}
