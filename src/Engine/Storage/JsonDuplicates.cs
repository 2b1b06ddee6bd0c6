using System.Text.Json;

namespace LoopQuest.Engine;

/// <summary>
/// Finds a key written twice in one JSON object. The readers keep the last one, as the JSON reader does; a file
/// that says two things for one key is still worth one line, since the first of them was meant by someone.
/// </summary>
public static class JsonDuplicates
{
    /// <summary>The first key that one object of <paramref name="root"/> holds twice, as a path ("pieces[2].angle"), or none.</summary>
    public static string? Find(JsonElement root) => Find(root, "");

    /// <summary>As <see cref="Find(JsonElement)"/> for a document's text; none also when it does not parse.</summary>
    public static string? Find(string json, JsonDocumentOptions options)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, options);
            return Find(doc.RootElement);
        }
        catch (Exception) { return null; }
    }

    /// <summary>The line a reader logs: the source, the key, and which of the two counts.</summary>
    public static string Describe(string source, string path) =>
        $"{source}: the key {Quote.ShortDouble(path)} appears more than once; the last one is used.";

    static string? Find(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    var here = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                    if (!seen.Add(p.Name)) return here;
                    if (Find(p.Value, here) is { } inner) return inner;
                }
                return null;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Find(item, $"{path}[{i}]") is { } inner) return inner;
                    i++;
                }
                return null;
            default:
                return null;
        }
    }
}
