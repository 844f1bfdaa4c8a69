using System.Globalization;

namespace Sideways.Tests.Support;

/// <summary>
/// One scrape of a Prometheus text endpoint, read back into series. Good enough for the exporter's
/// own output (no timestamps, no escaped quotes in our label values); not a general parser.
/// </summary>
public sealed class MetricsScrape
{
    private readonly List<(string Name, Dictionary<string, string> Labels, double Value)> series_ = [];

    public MetricsScrape(string text)
    {
        Text = text;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var space = line.LastIndexOf(' ');
            var key = line[..space];
            var value = double.Parse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture);
            var labels = new Dictionary<string, string>(StringComparer.Ordinal);
            var brace = key.IndexOf('{', StringComparison.Ordinal);
            var name = brace < 0 ? key : key[..brace];
            if (brace >= 0)
            {
                foreach (var pair in key[(brace + 1)..^1].Split("\",", StringSplitOptions.RemoveEmptyEntries))
                {
                    var eq = pair.IndexOf('=', StringComparison.Ordinal);
                    labels[pair[..eq]] = pair[(eq + 2)..].TrimEnd('"');
                }
            }
            series_.Add((name, labels, value));
        }
    }

    public string Text { get; }

    public static async Task<MetricsScrape> FetchAsync(HttpClient http, Uri metrics)
    {
        using var response = await http.GetAsync(metrics).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return new MetricsScrape(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    /// <summary>Whether a series of this name exists at all.</summary>
    public bool Has(string name) => series_.Exists(s => s.Name == name);

    /// <summary>The sum over every series of the name whose labels include the given ones (0 when there is none).</summary>
    public double Value(string name, params (string Label, string Value)[] labels) =>
        series_.Where(s => s.Name == name && labels.All(l => s.Labels.TryGetValue(l.Label, out var v) && v == l.Value)).Sum(s => s.Value);
}
