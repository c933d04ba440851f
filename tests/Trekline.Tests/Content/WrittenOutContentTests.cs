/*
 * Compares the loader's handling of bases with a second, independent one that works on the JSON
 * text alone. The test parses each content file, gives the template entities to an Expander,
 * writes a copy of the content with the bases merged in, loads both folders and compares their
 * snapshots. Expander.Entity drives the merge: it expands the base first, moves the base's
 * references with Rename, and puts the entity's own fields on top with Lay. The rules are repeated
 * here and not shared with the loader, so a change to how bases merge has to be made in both.
 */
using System.Text.Json.Nodes;
using Trekline.Engine;

namespace Trekline.Tests.Content;

/// <summary>
/// The shipped content says things once (templates with a base, templates placed inside others).
/// Here the test writes every base out by hand, from the rules a content author is told, into a copy
/// of the content, and both copies must load to the same templates and scenes. It reads whatever
/// content ships, so it never needs updating when the content changes.
/// </summary>
public class WrittenOutContentTests
{
    [Fact]
    public void The_shipped_content_loads_to_the_same_world_as_its_bases_written_out()
    {
        using var copy = new TempFolder("trekline-written-out");
        var expander = new Expander();
        var files = new List<(string relative, JsonNode root)>();
        foreach (string file in Directory.GetFiles(RepoPaths.Content, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(RepoPaths.Content, file);
            JsonNode root = JsonNode.Parse(File.ReadAllText(file))!;
            files.Add((relative, root));
            if (relative.StartsWith("templates" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                // Templates are gathered from every file before anything is written out, because a
                // base may stand in a file that is read later.
                foreach (JsonObject e in Roots(root)) expander.Add(e);
            }
        }
        foreach (var (relative, root) in files)
        {
            string target = Path.Combine(copy.Path, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            bool entities = relative.StartsWith("templates", StringComparison.Ordinal) || relative.StartsWith("scenes", StringComparison.Ordinal);
            // Other JSON files go into the copy without expansion, since the copy must be a
            // complete content folder to load.
            File.WriteAllText(target, entities ? expander.WriteOut(root).ToJsonString() : root.ToJsonString());
        }
        foreach (string file in Directory.GetFiles(copy.Path, "*.json", SearchOption.AllDirectories))
        {
            // A base left in the copy would be resolved by the loader itself, and the comparison
            // would then test the loader against itself.
            Assert.DoesNotContain("\"base\"", File.ReadAllText(file));
        }
        // Not vacuous: the three characters and the five power-up objects stand on bases.
        Assert.True(expander.Expanded >= 8, $"{expander.Expanded} entities with a base");

        ContentLibrary shipped = Load(RepoPaths.Content), writtenOut = Load(copy.Path);
        Assert.Equal(ContentSnapshot.Of(writtenOut), ContentSnapshot.Of(shipped));
    }

    private static ContentLibrary Load(string folder)
    {
        IReadOnlyList<AudioClip> clips = Trekline.TreklineGame.SynthesizeSounds();
        return ContentLibrary.Load(folder, Trekline.TreklineGame.CreateRegistry(), name => clips.FirstOrDefault(c => c.Name == name));
    }

    /// <summary>
    /// A file holds either a list under "entities" or one entity as its root, and both come out as
    /// a sequence.
    /// </summary>
    private static IEnumerable<JsonObject> Roots(JsonNode root) =>
        root is JsonObject o && o["entities"] is JsonArray list ? list.OfType<JsonObject>() : root is JsonObject single ? new[] { single } : Array.Empty<JsonObject>();

    /// <summary>
    /// An entity naming a base is the base's entity with its own fields laid over: the n-th component of
    /// a type over the n-th of that type, children and named list items over the same name (or bone),
    /// other objects field by field, anything else replaced; references into the base move to the entity.
    /// </summary>
    private sealed class Expander
    {
        /// <summary>
        /// Holds the parsed nodes themselves, not copies, so Entity must clone before it changes
        /// anything.
        /// </summary>
        private readonly Dictionary<string, JsonObject> templates = new();
        /// <summary>
        /// Goes up each time a base is resolved, also for a base's own base and for placed
        /// children, so one template can count several times.
        /// </summary>
        public int Expanded { get; private set; }

        public void Add(JsonObject entity)
        {
            if (entity["name"]?.GetValue<string>() is string name) templates.TryAdd(name, entity);
        }

        /// <summary>
        /// Abstract entities only serve as bases and are dropped once those are written out. A file
        /// whose single entity is abstract becomes an empty list, so it still parses as content.
        /// </summary>
        public JsonNode WriteOut(JsonNode root)
        {
            if (root is JsonObject o && o["entities"] is JsonArray list)
            {
                var kept = new JsonArray();
                foreach (JsonObject e in list.OfType<JsonObject>().Where(e => !IsAbstract(e))) kept.Add(Entity(e, ""));
                return new JsonObject { ["entities"] = kept };
            }
            var single = (JsonObject)root;
            return IsAbstract(single) ? new JsonObject { ["entities"] = new JsonArray() } : Entity(single, "");
        }

        private static bool IsAbstract(JsonObject e) => e["abstract"] is JsonValue v && v.GetValue<bool>();

        /// <summary>
        /// Returns a fresh copy without a parent, which matters because a JsonNode can't be put
        /// into a second parent. The base must be among the templates and the chain of bases must
        /// end, or the lookup throws or the recursion doesn't stop.
        /// </summary>
        private JsonObject Entity(JsonObject written, string parentPath)
        {
            JsonObject result;
            if (written["base"] is JsonValue b)
            {
                Expanded++;
                JsonObject basis = Entity(templates[b.GetValue<string>()], "");
                var own = (JsonObject)written.DeepClone();
                own.Remove("base");
                result = (JsonObject)basis.DeepClone();
                string name = own["name"]?.GetValue<string>() ?? result["name"]!.GetValue<string>();
                // Done before the entity's own fields go on, as those already use its own paths.
                // With Coin placed as Look under Scout, a reference to Coin becomes Scout/Look.
                Rename(result, basis["name"]!.GetValue<string>(), parentPath.Length == 0 ? name : parentPath + "/" + name);
                Lay(result, own);
            }
            else
            {
                result = (JsonObject)written.DeepClone();
            }
            // The mark can come in from an abstract base, and left there it would make the loader
            // treat this entity as a mere base too.
            result.Remove("abstract");
            if (result["children"] is JsonArray children)
            {
                string path = parentPath.Length == 0 ? result["name"]!.GetValue<string>() : parentPath + "/" + result["name"]!.GetValue<string>();
                // Runs after the merge, so children the entity adds, which may name a base
                // themselves, are expanded with their full path.
                for (int i = 0; i < children.Count; i++) children[i] = Entity((JsonObject)children[i]!, path);
            }
            return result;
        }

        private static void Rename(JsonNode? node, string from, string to)
        {
            if (node is JsonObject o)
            {
                if (o.Count == 1 && o["ref"] is JsonValue r)
                {
                    string path = r.GetValue<string>();
                    // The slash keeps a longer name from matching: with Coin as the base,
                    // Coin/Shine moves but Coins/Shine stays.
                    if (path == from || path.StartsWith(from + "/", StringComparison.Ordinal)) o["ref"] = to + path[from.Length..];
                    return;
                }
                foreach (var p in o.ToList()) Rename(p.Value, from, to);
            }
            else if (node is JsonArray a)
            {
                foreach (JsonNode? item in a) Rename(item, from, to);
            }
        }

        /// <summary>
        /// Changes the first object in place and leaves the second alone, as values are cloned
        /// before they are put in.
        /// </summary>
        private static void Lay(JsonObject under, JsonObject over)
        {
            foreach (var (key, node) in over.ToList())
            {
                JsonNode? value = node?.DeepClone();
                JsonNode? had = under[key];
                if (key == "components" && had is JsonArray hadComponents && value is JsonArray components)
                {
                    var nth = new Dictionary<string, int>();
                    foreach (JsonObject c in components.OfType<JsonObject>())
                    {
                        string type = c["type"]!.GetValue<string>();
                        int n = nth.GetValueOrDefault(type);
                        nth[type] = n + 1;
                        // With one renderer below and three on top, the first is merged, and the
                        // second and third find no partner and are added. Added ones join the list
                        // being searched, but the count n stays past them.
                        JsonObject? same = hadComponents.OfType<JsonObject>().Where(h => h["type"]!.GetValue<string>() == type).ElementAtOrDefault(n);
                        if (same == null) hadComponents.Add(c.DeepClone());
                        else Lay(same, c);
                    }
                }
                else if (had is JsonObject ho && value is JsonObject vo && !(vo.Count == 1 && (vo.ContainsKey("ref") || vo.ContainsKey("template"))))
                {
                    // References don't come here: merging a template reference into a ref would
                    // leave an object with both keys, so they are replaced whole.
                    Lay(ho, vo);
                }
                else if (had is JsonArray ha && value is JsonArray va && ItemKey(ha, va) is string itemKey)
                {
                    foreach (JsonObject item in va.OfType<JsonObject>())
                    {
                        string id = item[itemKey]!.ToJsonString();
                        JsonObject? same = ha.OfType<JsonObject>().FirstOrDefault(h => h[itemKey]!.ToJsonString() == id);
                        if (same == null) ha.Add(item.DeepClone());
                        else Lay(same, item);
                    }
                }
                else
                {
                    // Also takes lists whose items have no name or bone, such as steps: the new
                    // list replaces the old one entirely.
                    under[key] = value;
                }
            }
        }

        private static string? ItemKey(JsonArray a, JsonArray b)
        {
            foreach (string key in new[] { "name", "bone" })
            {
                bool named(JsonArray list) => list.All(i => i is JsonObject o && o[key] is JsonValue);
                // Every item on both sides must have the key. An empty list on top passes too, and
                // then nothing is laid over and the base's items stay.
                if (a.Count > 0 && named(a) && named(b)) return key;
            }
            return null;
        }
    }
}
