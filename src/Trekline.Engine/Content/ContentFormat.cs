/*
 * Parses JSON and writes it out again through Write, which walks the tree and decides for each
 * array and object whether it goes on one line. What is opened up is indented one space a level,
 * with a bare \n on every platform. Parsing uses the default options, so comments or trailing
 * commas in the input throw.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Trekline.Engine;

/// <summary>
/// The layout of content files: one field a line, but a vector, a colour, a short list of numbers
/// or a small object of plain values on one line (<c>"position": [0, 1.5, 0]</c>).
/// </summary>
public static class ContentFormat
{
    private const int LineLimit = 110;

    /// <summary>The same JSON laid out as content files are.</summary>
    public static string Compact(string json) => Write(JsonNode.Parse(json), 0);

    /// <summary>
    /// JsonNode represents a JSON null as a C# null, so null counts as plain.
    /// </summary>
    private static bool Plain(JsonNode? n) => n is null or JsonValue;

    private static bool PlainList(JsonNode? n) => n is JsonArray a && a.All(Plain);

    /// <summary>
    /// The first line comes back without padding because the caller has already written the indent
    /// or key before it; pad serves the later lines.
    /// </summary>
    private static string Write(JsonNode? node, int indent)
    {
        string pad = new(' ', indent);
        switch (node)
        {
            case JsonArray a:
            {
                if (a.Count == 0) return "[]";
                // A list of plain values stays on one line however long it is; LineLimit isn't
                // applied.
                if (a.All(Plain)) return "[" + string.Join(", ", a.Select(x => Write(x, 0))) + "]";
                if (a.All(PlainList))
                {
                    string line = "[" + string.Join(", ", a.Select(x => Write(x, 0))) + "]";
                    // The width counts the indent but not a key written in front: at indent 10, 99
                    // characters fit and 100 don't.
                    if (line.Length + indent < LineLimit) return line;
                }
                var sb = new StringBuilder("[\n");
                for (int i = 0; i < a.Count; i++) sb.Append(pad).Append(' ').Append(Write(a[i], indent + 1)).Append(i + 1 < a.Count ? ",\n" : "\n");
                return sb.Append(pad).Append(']').ToString();
            }
            case JsonObject o:
            {
                if (o.Count == 0) return "{}";
                // A nested object, or a list holding lists, forces the object open even when it is
                // short.
                if (o.Count <= 6 && o.All(p => Plain(p.Value) || PlainList(p.Value)))
                {
                    string line = "{" + string.Join(", ", o.Select(p => Key(p.Key) + ": " + Write(p.Value, 0))) + "}";
                    if (line.Length + indent < LineLimit) return line;
                }
                var sb = new StringBuilder("{\n");
                int i = 0;
                foreach (KeyValuePair<string, JsonNode?> p in o)
                {
                    sb.Append(pad).Append(' ').Append(Key(p.Key)).Append(": ").Append(Write(p.Value, indent + 1)).Append(++i < o.Count ? ",\n" : "\n");
                }
                return sb.Append(pad).Append('}').ToString();
            }
            case null:
                return "null";
            default:
                return node.ToJsonString();
        }
    }

    /// <summary>
    /// Going through JsonValue adds the quotes and escapes any quote or backslash inside the key.
    /// </summary>
    private static string Key(string key) => JsonValue.Create(key)!.ToJsonString();
}
