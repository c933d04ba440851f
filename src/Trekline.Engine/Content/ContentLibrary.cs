using System.Text.Json;

namespace Trekline.Engine;

/// <summary>
/// Every scene and entity template of a content folder, read and checked at once:
/// <c>layers.json</c> (optional), <c>scenes/*.json</c> and <c>templates/*.json</c>.
/// A file that cannot be read throws one <see cref="ContentException"/> naming the file,
/// the entity, the component and the field, and saying what was expected.
/// </summary>
public sealed class ContentLibrary : IContentSource
{
    private readonly Dictionary<string, List<Entity>> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entity> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> templateFiles = new(StringComparer.Ordinal);

    private ContentLibrary(string folder) => Folder = folder;

    public string Folder { get; }
    public IReadOnlyList<string> LayerNames { get; private set; } = LayerTable.DefaultNames;
    public IEnumerable<string> SceneNames => scenes.Keys;
    public IEnumerable<string> TemplateNames => templates.Keys;

    public bool HasScene(string name) => scenes.ContainsKey(name);

    public IReadOnlyList<Entity> GetSceneRoots(string name) =>
        scenes.TryGetValue(name, out List<Entity>? roots) ? roots : Array.Empty<Entity>();

    public Entity? GetTemplate(string name) => templates.TryGetValue(name, out Entity? t) ? t : null;

    /// <summary>The name under which an entity is a template, or null when it is none.</summary>
    public string? TemplateNameOf(Entity entity) =>
        entity.IsTemplate && templates.TryGetValue(entity.Name, out Entity? t) && ReferenceEquals(t, entity) ? entity.Name : null;

    /// <summary>Reads a content folder. <paramref name="clips"/> resolves sound names used by fields.</summary>
    public static ContentLibrary Load(string folder, ComponentRegistry registry, Func<string, AudioClip?>? clips = null)
    {
        if (!Directory.Exists(folder)) throw new ContentException($"{folder}: the content folder does not exist");
        var library = new ContentLibrary(folder);
        var layers = new LayerTable();
        string layersFile = Path.Combine(folder, "layers.json");
        if (File.Exists(layersFile))
        {
            library.LayerNames = ReadLayers(layersFile);
            layers.SetNames(library.LayerNames);
        }

        var reader = new ContentReader(registry, layers, library.templates, clips ?? (_ => null));
        var documents = new List<(string file, JsonElement root, List<Entity> roots, ContentReader.Document doc)>();

        // First every entity is built, so references can point anywhere; then fields are read. A fault
        // leaves out what it spoils (a file, a field) and the load goes on, so that all are reported.
        var faults = new ContentFaults();
        // Every template's entity as written is a possible base of another.
        var inheritance = new ContentInheritance();
        var parsed = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (string file in Files(folder, "templates"))
        {
            try
            {
                JsonElement root = Parse(file);
                parsed[file] = root;
                foreach (System.Text.Json.Nodes.JsonObject e in ContentInheritance.Roots(System.Text.Json.Nodes.JsonNode.Parse(root.GetRawText())))
                {
                    if ((string?)e["name"] is string name) inheritance.AddTemplate(name, e, Relative(folder, file));
                }
            }
            catch (ContentException ex)
            {
                faults.Add(ex.Message);
            }
        }
        foreach (string file in Files(folder, "templates"))
        {
            if (!parsed.TryGetValue(file, out JsonElement written)) continue;
            try
            {
                JsonElement root = inheritance.Resolve(written, Relative(folder, file));
                var doc = new ContentReader.Document(Relative(folder, file));
                List<Entity> roots = reader.BuildEntities(doc, root);
                foreach (Entity template in roots)
                {
                    if (library.templateFiles.TryGetValue(template.Name, out string? other))
                    {
                        throw new ContentException($"{doc.File}: entity '{template.Name}': a template of that name is already in {other}");
                    }
                }
                foreach (Entity template in roots)
                {
                    library.templates[template.Name] = template;
                    library.templateFiles[template.Name] = doc.File;
                }
                documents.Add((file, root, roots, doc));
            }
            catch (ContentException ex)
            {
                faults.Add(ex.Message);
            }
        }
        bool sceneFailed = false; // then what templates look up in the scenes isn't checked: the scene's own fault says it
        foreach (string file in Files(folder, "scenes"))
        {
            try
            {
                JsonElement root = inheritance.Resolve(Parse(file), Relative(folder, file));
                var doc = new ContentReader.Document(Relative(folder, file));
                List<Entity> roots = reader.BuildEntities(doc, root);
                library.scenes[Path.GetFileNameWithoutExtension(file)] = roots;
                documents.Add((file, root, roots, doc));
            }
            catch (ContentException ex)
            {
                faults.Add(ex.Message);
                sceneFailed = true;
            }
        }
        foreach (var d in documents) reader.ReadFields(d.doc, faults);
        foreach (var d in documents) reader.CheckSettings(d.doc, faults);
        foreach (var d in documents)
        {
            bool scene = library.scenes.TryGetValue(Path.GetFileNameWithoutExtension(d.file), out List<Entity>? sceneRoots) && ReferenceEquals(sceneRoots, d.roots);
            if (scene) reader.CheckNamedEntities(d.doc, name => HasNamed(d.roots, name), "its scene has none", faults);
            else if (!sceneFailed) reader.CheckNamedEntities(d.doc, name => library.scenes.Values.Any(roots => HasNamed(roots, name)), "no scene has one", faults);
        }
        faults.ThrowIfAny();
        return library;
    }

    /// <summary>
    /// Checks that the scenes a program can't run without are there, and that each has an entity with
    /// every component it names; throws one <see cref="ContentException"/> listing what is missing.
    /// </summary>
    public void Require(IReadOnlyDictionary<string, Type[]> scenesAndComponents)
    {
        var faults = new ContentFaults();
        foreach (KeyValuePair<string, Type[]> need in scenesAndComponents)
        {
            string file = Path.Combine(Path.GetFileName(Path.GetFullPath(Folder).TrimEnd(Path.DirectorySeparatorChar)), "scenes", need.Key + ".json");
            if (!scenes.TryGetValue(need.Key, out List<Entity>? roots))
            {
                faults.Add($"{file}: the scene \"{need.Key}\" is missing; the game can't start without it");
                continue;
            }
            foreach (Type type in need.Value)
            {
                if (!SceneHasComponent(need.Key, type))
                {
                    faults.Add($"{file}: no entity has a component '{type.Name}'; the game can't run without it");
                }
            }
        }
        faults.ThrowIfAny();
    }

    /// <summary>
    /// Checks that each scene has an entity by every name the program looks up in it; throws one
    /// <see cref="ContentException"/> listing what is missing. A scene that isn't there is left to <see cref="Require"/>.
    /// </summary>
    public void RequireNamed(IReadOnlyDictionary<string, string[]> scenesAndNames)
    {
        var faults = new ContentFaults();
        foreach (KeyValuePair<string, string[]> need in scenesAndNames)
        {
            if (!scenes.TryGetValue(need.Key, out List<Entity>? roots)) continue;
            string file = Path.Combine(Path.GetFileName(Path.GetFullPath(Folder).TrimEnd(Path.DirectorySeparatorChar)), "scenes", need.Key + ".json");
            foreach (string name in need.Value)
            {
                if (!HasNamed(roots, name)) faults.Add($"{file}: no entity is named \"{name}\"; the program looks it up");
            }
        }
        faults.ThrowIfAny();
    }

    private static bool HasNamed(List<Entity> roots, string name)
    {
        static bool Named(Entity e, string name)
        {
            if (e.Name == name) return true;
            for (int i = 0; i < e.Transform.ChildCount; i++)
            {
                if (Named(e.Transform.GetChild(i).Entity, name)) return true;
            }
            return false;
        }
        return roots.Any(root => Named(root, name));
    }

    /// <summary>Whether an entity of the scene has a component of the type.</summary>
    public bool SceneHasComponent(string scene, Type type) =>
        scenes.TryGetValue(scene, out List<Entity>? roots) && roots.Any(root => Has(root, type));

    private static bool Has(Entity entity, Type type)
    {
        if (entity.GetComponent(type) != null) return true;
        for (int i = 0; i < entity.Transform.ChildCount; i++)
        {
            if (Has(entity.Transform.GetChild(i).Entity, type)) return true;
        }
        return false;
    }

    private static IEnumerable<string> Files(string folder, string sub)
    {
        string path = Path.Combine(folder, sub);
        if (!Directory.Exists(path)) return Array.Empty<string>();
        string[] files = Directory.GetFiles(path, "*.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static string Relative(string folder, string file) =>
        Path.Combine(Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar)), Path.GetRelativePath(folder, file));

    private static JsonElement Parse(string file)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read: {ex.Message}");
        }
        try
        {
            using JsonDocument document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ContentException($"{file}: line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: not valid JSON: {FirstSentence(ex.Message)}");
        }
    }

    private static string FirstSentence(string message)
    {
        // The line and column are given in front already; the runtime's own position and path are left out.
        foreach (string tail in new[] { " Path:", " LineNumber:" })
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message;
    }

    /// <summary>The layer names of a layers file (an object with a "layers" array of names).</summary>
    public static List<string> ReadLayers(string file)
    {
        JsonElement root = Parse(file);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException($"{file}: field 'layers': expected an array of layer names");
        }
        var names = new List<string>();
        foreach (JsonElement e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.String) throw new ContentException($"{file}: field 'layers': expected a string for layer {names.Count}, got {ContentReader.Describe(e)}");
            names.Add(e.GetString()!);
        }
        if (names.Count > LayerTable.Count) throw new ContentException($"{file}: field 'layers': at most {LayerTable.Count} layers, got {names.Count}");
        return names;
    }
}
