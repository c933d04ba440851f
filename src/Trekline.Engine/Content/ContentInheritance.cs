using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trekline.Engine;

/// <summary>
/// Entities in content that name a <c>base</c> template: the entity is the template's entity with
/// the entity's own fields laid over it. Components are matched by type (the n-th of a type with
/// the n-th), children and list items by their name (or bone), other objects field by field; any
/// other value replaces the base's. References into the base (<c>{"ref": "Base/Child"}</c>) are
/// moved to the entity's own path, so a base's parts point at the same parts of every entity made
/// from it. A child entity may name a base too: that is how a template is placed inside another.
/// A template file's entity marked <c>"abstract": true</c> is only a base and is not a template itself.
/// </summary>
internal sealed class ContentInheritance
{
    public const string BaseKey = "base";
    public const string AbstractKey = "abstract";

    /// <summary>Keys by which items of a list are matched, in order of preference.</summary>
    private static readonly string[] ItemKeys = { "name", "bone" };

    private readonly Dictionary<string, (JsonObject json, string file)> raw = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonObject> resolved = new(StringComparer.Ordinal);
    private readonly HashSet<string> resolving = new(StringComparer.Ordinal);

    /// <summary>Makes a template's entity (as written) available as a base.</summary>
    public void AddTemplate(string name, JsonObject json, string file) => raw.TryAdd(name, (json, file));

    public static bool IsAbstract(JsonObject entity) =>
        entity.TryGetPropertyValue(AbstractKey, out JsonNode? a) && a is JsonValue v && v.TryGetValue(out bool b) && b;

    /// <summary>The entity objects at the root of a file (one entity, or an "entities" array).</summary>
    public static IEnumerable<JsonObject> Roots(JsonNode? root)
    {
        if (root is JsonObject obj && obj["entities"] is JsonArray list) return list.OfType<JsonObject>();
        if (root is JsonObject single && !single.ContainsKey("entities")) return new[] { single };
        return Array.Empty<JsonObject>();
    }

    /// <summary>
    /// A file's root with every base resolved and its abstract entities left out, or the same root
    /// when nothing in it names a base.
    /// </summary>
    public JsonElement Resolve(JsonElement root, string file)
    {
        string text = root.GetRawText();
        if (!text.Contains("\"" + BaseKey + "\"", StringComparison.Ordinal) && !text.Contains("\"" + AbstractKey + "\"", StringComparison.Ordinal)) return root;
        JsonNode? node = JsonNode.Parse(text);
        var entities = new JsonArray();
        foreach (JsonObject e in Roots(node).ToList())
        {
            if (IsAbstract(e)) continue;
            entities.Add(Entity(e, "", file));
        }
        if (node is JsonObject obj && !obj.ContainsKey("entities") && entities.Count == 1) return JsonDocument.Parse(entities[0]!.ToJsonString()).RootElement.Clone();
        return JsonDocument.Parse(new JsonObject { ["entities"] = entities }.ToJsonString()).RootElement.Clone();
    }

    /// <summary>An entity with its base (and those of its children) laid under it; <paramref name="parentPath"/> is where it stands.</summary>
    private JsonObject Entity(JsonObject entity, string parentPath, string file)
    {
        JsonObject result = entity;
        if (entity.TryGetPropertyValue(BaseKey, out JsonNode? baseNode))
        {
            string? baseName = baseNode is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            string name = (string?)entity["name"] ?? "";
            if (string.IsNullOrEmpty(baseName)) throw new ContentException($"{file}: entity '{Join(parentPath, name)}': field 'base': expected a template name");
            JsonObject baseEntity = Template(baseName, file, Join(parentPath, name));
            var over = (JsonObject)entity.DeepClone();
            over.Remove(BaseKey);
            JsonObject merged = (JsonObject)baseEntity.DeepClone();
            merged.Remove(AbstractKey);
            string finalName = (string?)over["name"] ?? (string?)merged["name"] ?? "";
            MoveReferences(merged, (string?)baseEntity["name"] ?? baseName, Join(parentPath, finalName));
            MergeObject(merged, over);
            result = merged;
        }
        else
        {
            result = (JsonObject)entity.DeepClone();
        }
        result.Remove(AbstractKey);
        if (result["children"] is JsonArray children)
        {
            string path = Join(parentPath, (string?)result["name"] ?? "");
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is JsonObject c) children[i] = Entity(c, path, file);
            }
        }
        return result;
    }

    private JsonObject Template(string name, string file, string where)
    {
        if (resolved.TryGetValue(name, out JsonObject? done)) return done;
        if (!raw.TryGetValue(name, out var found)) throw new ContentException($"{file}: entity '{where}': field 'base': no template is named \"{name}\"");
        if (!resolving.Add(name)) throw new ContentException($"{file}: entity '{where}': field 'base': the template \"{name}\" is its own base");
        JsonObject result = Entity(found.json, "", found.file);
        resolving.Remove(name);
        resolved[name] = result;
        return result;
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>Moves every <c>{"ref": "from/..."}</c> to <c>to/...</c>.</summary>
    private static void MoveReferences(JsonNode? node, string from, string to)
    {
        switch (node)
        {
            case JsonObject obj:
                if (obj.Count == 1 && obj["ref"] is JsonValue r && r.TryGetValue(out string? path))
                {
                    if (path == from) obj["ref"] = to;
                    else if (path.StartsWith(from + "/", StringComparison.Ordinal)) obj["ref"] = to + path[from.Length..];
                    return;
                }
                foreach (KeyValuePair<string, JsonNode?> p in obj.ToList()) MoveReferences(p.Value, from, to);
                break;
            case JsonArray array:
                foreach (JsonNode? item in array) MoveReferences(item, from, to);
                break;
        }
    }

    /// <summary>Lays <paramref name="over"/>'s fields over <paramref name="target"/>'s.</summary>
    private static void MergeObject(JsonObject target, JsonObject over)
    {
        foreach (KeyValuePair<string, JsonNode?> p in over.ToList())
        {
            JsonNode? value = p.Value?.DeepClone();
            JsonNode? existing = target[p.Key];
            if (p.Key == "components" && existing is JsonArray baseComponents && value is JsonArray overComponents)
            {
                MergeComponents(baseComponents, overComponents);
            }
            else if (existing is JsonObject eo && value is JsonObject vo && !IsReference(vo))
            {
                MergeObject(eo, vo);
            }
            else if (existing is JsonArray ea && value is JsonArray va && KeyOf(ea, va) is string key)
            {
                MergeItems(ea, va, key);
            }
            else
            {
                target[p.Key] = value;
            }
        }
    }

    private static bool IsReference(JsonObject o) => o.Count == 1 && (o.ContainsKey("ref") || o.ContainsKey("template"));

    /// <summary>The n-th component of a type over the n-th of that type in the base; others are added.</summary>
    private static void MergeComponents(JsonArray target, JsonArray over)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (JsonNode? item in over)
        {
            if (item is not JsonObject c || (string?)c["type"] is not string type) { target.Add(item?.DeepClone()); continue; }
            int n = seen.TryGetValue(type, out int k) ? k : 0;
            seen[type] = n + 1;
            JsonObject? match = target.OfType<JsonObject>().Where(t => (string?)t["type"] == type).Skip(n).FirstOrDefault();
            if (match == null) target.Add(c.DeepClone());
            else MergeObject(match, c);
        }
    }

    /// <summary>The key that names every item of both lists, if any.</summary>
    private static string? KeyOf(JsonArray a, JsonArray b)
    {
        foreach (string key in ItemKeys)
        {
            if (a.Count > 0 && a.All(i => i is JsonObject o && o[key] is JsonValue) && b.All(i => i is JsonObject o && o[key] is JsonValue)) return key;
        }
        return null;
    }

    private static void MergeItems(JsonArray target, JsonArray over, string key)
    {
        foreach (JsonNode? item in over)
        {
            var o = (JsonObject)item!;
            string id = o[key]!.ToJsonString();
            JsonObject? match = target.OfType<JsonObject>().FirstOrDefault(t => t[key]!.ToJsonString() == id);
            if (match == null) target.Add(o.DeepClone());
            else MergeObject(match, o);
        }
    }
}
