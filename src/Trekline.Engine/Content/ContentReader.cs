/*
 * Turns parsed content JSON into entities in separate passes that share one Document.
 * BuildEntities comes first: it creates the entities with their transforms and components, and
 * notes each component's JSON for later. ReadFields must follow only when the whole document is
 * built, because a field may refer to an entity that stands further on in the file. CheckSettings
 * and CheckNamedEntities then look at the filled components. Faults in the entity structure are
 * thrown and end the build, while faults in component fields and in the checks are gathered, so
 * one load can report many of them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Trekline.Engine;

/// <summary>Builds template entities from JSON and reads component fields into them.</summary>
internal sealed class ContentReader
{
    /// <summary>
    /// Carries the state from one pass to the next: BuildEntity and AddComponent fill it, and the
    /// later passes and ReadReference read it. Use a new one for each build, since paths left from
    /// an earlier build would count as duplicates.
    /// </summary>
    internal sealed class Document
    {
        public Document(string file) => File = file;
        public string File { get; }
        /// <summary>
        /// Keyed by the entity's full path, compared case-sensitively. These are the keys that a
        /// "ref" in content must match exactly.
        /// </summary>
        public Dictionary<string, Entity> ByPath { get; } = new(StringComparer.Ordinal);
        /// <summary>
        /// Kept in the order of building: an entity's own components come before those of its
        /// children. Faults are therefore reported in that order too.
        /// </summary>
        public List<ComponentRecord> Components { get; } = new();
    }

    /// <summary>
    /// Json belongs to the parsed JsonDocument it came from, so unless the root was cloned, that
    /// document must stay undisposed until ReadFields has run. EntityPath and TypeName are kept for
    /// messages.
    /// </summary>
    internal sealed record ComponentRecord(Component Component, JsonElement Json, string EntityPath, string TypeName);

    /// <summary>Where a value is being read, for error messages.</summary>
    private readonly record struct Place(Document Doc, string EntityPath, string? Component, string Field)
    {
        /// <summary>
        /// Only makes the exception. Callers either throw it or take its Message for the gathered
        /// faults, so a bare call has no effect.
        /// </summary>
        public ContentException Fail(string what) => new(ToString() + ": " + what);

        /// <summary>
        /// Leaves out the parts that are not known yet. With all of them present it reads like:
        /// a.json: entity 'Track/Gate', component 'Door', field 'points[2].x'.
        /// </summary>
        public override string ToString()
        {
            string text = $"{Doc.File}: entity '{LogText.Cut(EntityPath, 300)}'";
            if (Component != null) text += $", component '{Component}'";
            if (Field.Length > 0) text += $", field '{Field}'";
            return text;
        }

        /// <summary>
        /// Adds the suffix with no separator, so the caller supplies the dot or the brackets:
        /// "points" with "[2]" and then ".x" gives "points[2].x". The record is a value, so the
        /// caller's own place is unchanged.
        /// </summary>
        public Place Sub(string suffix) => this with { Field = Field + suffix };
    }

    /// <summary>
    /// The complete set of keys an entity object may have, matched case-sensitively. A new key read
    /// in BuildEntity must be added here as well, or the check there rejects it as unknown.
    /// </summary>
    private static readonly HashSet<string> EntityKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "position", "rotation", "scale", "components", "children",
    };

    private readonly ComponentRegistry registry;
    private readonly LayerTable layers;
    /// <summary>
    /// The caller's own dictionary, not a copy, so templates that the caller adds later can be
    /// found by later references.
    /// </summary>
    private readonly Dictionary<string, Entity> templates;
    /// <summary>
    /// Returns null for an unknown sound name, which Convert turns into a content fault.
    /// </summary>
    private readonly Func<string, AudioClip?> clips;

    public ContentReader(ComponentRegistry registry, LayerTable layers, Dictionary<string, Entity> templates, Func<string, AudioClip?> clips)
    {
        this.registry = registry;
        this.layers = layers;
        this.templates = templates;
        this.clips = clips;
    }

    /// <summary>
    /// Accepts two shapes: an object with an "entities" array, or an object that is itself one
    /// entity. Returns the root entities only; children are reached through their parents. An empty
    /// array gives an empty list. When "entities" is present, other keys of the root object are not
    /// looked at.
    /// </summary>
    public List<Entity> BuildEntities(Document doc, JsonElement root)
    {
        var result = new List<Entity>();
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("entities", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new ContentException($"{doc.File}: field 'entities': expected an array of entities, got {Describe(list)}");
            int i = 0;
            foreach (JsonElement e in list.EnumerateArray()) result.Add(BuildEntity(doc, e, null, $"entities[{i++}]"));
        }
        else if (root.ValueKind == JsonValueKind.Object)
        {
            result.Add(BuildEntity(doc, root, null, "the file"));
        }
        else
        {
            throw new ContentException($"{doc.File}: expected an object with an 'entities' array, or one entity, got {Describe(root)}");
        }
        return result;
    }

    /// <summary>
    /// Builds one entity, then its components, then its children by recursion. The first fault is
    /// thrown and ends the build of the document, unlike faults in component fields. The where text
    /// locates the entity in messages until its name, and so its path, is known.
    /// </summary>
    private Entity BuildEntity(Document doc, JsonElement json, Entity? parent, string where)
    {
        if (json.ValueKind != JsonValueKind.Object) throw new ContentException($"{doc.File}: {where}: expected an entity object, got {Describe(json)}");
        if (!json.TryGetProperty("name", out JsonElement nameJson) || nameJson.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameJson.GetString()))
        {
            throw new ContentException($"{doc.File}: {where}{(parent == null ? "" : $" (under '{parent.Path}')")}: field 'name': expected the entity's name as a non-empty string");
        }
        string name = nameJson.GetString()!;
        // The slash separates the names in a path, so a name that held one would make references
        // ambiguous.
        if (name.Contains('/')) throw new ContentException($"{doc.File}: entity '{name}': field 'name': a name cannot contain '/'");
        var entity = new Entity(name);
        // The parent must be set before Path is read below, because that path becomes the key in
        // ByPath and must include the ancestors.
        if (parent != null) entity.Transform.SetParentDetached(parent.Transform);
        string path = entity.Path;
        // Two siblings both named "Gate" collide here, while "A/Gate" and "B/Gate" may live side
        // by side.
        if (!doc.ByPath.TryAdd(path, entity)) throw new ContentException($"{doc.File}: entity '{path}': another entity of this file has the same path; give it another name");
        var place = new Place(doc, path, null, "");

        // Rejects misspelt keys, which would otherwise be passed over and leave the default in
        // place without a word.
        foreach (JsonProperty p in json.EnumerateObject())
        {
            if (!EntityKeys.Contains(p.Name)) throw place.Sub(p.Name).Fail($"unknown entity field; expected one of {string.Join(", ", EntityKeys)}");
        }
        // Convert throws on a JSON null for a value type, so the unboxing casts here and below
        // never meet a null. A key that is absent leaves the new entity's own value.
        if (json.TryGetProperty("active", out JsonElement active)) entity.SetActiveSelfSilently((bool)Convert(active, typeof(bool), place.Sub("active"))!);
        if (json.TryGetProperty("layer", out JsonElement layer)) entity.Layer = ReadLayer(layer, place.Sub("layer"));
        if (json.TryGetProperty("position", out JsonElement pos)) entity.Transform.LocalPosition = (Vector3)Convert(pos, typeof(Vector3), place.Sub("position"))!;
        if (json.TryGetProperty("rotation", out JsonElement rot)) entity.Transform.LocalRotation = (Quaternion)Convert(rot, typeof(Quaternion), place.Sub("rotation"))!;
        // A bare number scales all three axes alike: 2 gives (2, 2, 2).
        if (json.TryGetProperty("scale", out JsonElement scale))
        {
            entity.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3((float)Convert(scale, typeof(float), place.Sub("scale"))!)
                : (Vector3)Convert(scale, typeof(Vector3), place.Sub("scale"))!;
        }

        if (json.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw place.Sub("components").Fail($"expected an array of components, got {Describe(components)}");
            int i = 0;
            foreach (JsonElement c in components.EnumerateArray()) AddComponent(doc, entity, c, place.Sub($"components[{i++}]"));
        }
        if (json.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw place.Sub("children").Fail($"expected an array of entities, got {Describe(children)}");
            int i = 0;
            // The returned child is not needed, since it was attached to this entity through its
            // transform while it was being built.
            foreach (JsonElement c in children.EnumerateArray()) BuildEntity(doc, c, entity, $"entity '{path}', children[{i++}]");
        }
        return entity;
    }

    /// <summary>
    /// Creates the component and records it, but reads none of its settings beyond "enabled". The
    /// others may hold references, and those can be resolved only when the whole document has been
    /// built.
    /// </summary>
    private void AddComponent(Document doc, Entity entity, JsonElement json, Place place)
    {
        if (json.ValueKind != JsonValueKind.Object) throw place.Fail($"expected a component object, got {Describe(json)}");
        if (!json.TryGetProperty("type", out JsonElement typeJson) || typeJson.ValueKind != JsonValueKind.String)
        {
            throw place.Sub(".type").Fail("expected the component's type name as a string");
        }
        string typeName = typeJson.GetString()!;
        Type? type = registry.Find(typeName);
        // From here on the component is named by its type instead of by its index in the array,
        // which makes the message easier to match with the content.
        if (type == null) throw (place with { Component = typeName, Field = "" }).Fail("unknown component type");
        Component component = entity.AddComponent(type);
        if (json.TryGetProperty("enabled", out JsonElement enabled))
        {
            component.SetEnabledSilently((bool)Convert(enabled, typeof(bool), place with { Component = typeName, Field = "enabled" })!);
        }
        doc.Components.Add(new ComponentRecord(component, json, entity.Path, typeName));
    }

    /// <summary>
    /// Fills the recorded components from their JSON. Call it after BuildEntities has finished for
    /// this document, so that ByPath holds all its entities; a bad field is added to faults and
    /// reading goes on.
    /// </summary>
    public void ReadFields(Document doc, ContentFaults faults)
    {
        foreach (ComponentRecord record in doc.Components)
        {
            var place = new Place(doc, record.EntityPath, record.TypeName, "");
            ReadObject(record.Component, record.Json, place, isComponent: true, faults);
        }
    }

    /// <summary>
    /// Asks the components that implement ISettingsCheck to judge their settings as a whole. It
    /// belongs after ReadFields, or it would judge the constructors' defaults. A field that failed
    /// to read still has its earlier value here, and one component reports at most one fault.
    /// </summary>
    public void CheckSettings(Document doc, ContentFaults faults)
    {
        foreach (ComponentRecord record in doc.Components)
        {
            if (record.Component is not ISettingsCheck check) continue;
            SettingsFault? fault = check.CheckSettings();
            if (fault != null) faults.Add(new Place(doc, record.EntityPath, record.TypeName, fault.Field).Fail(fault.Expected).Message);
        }
    }

    /// <summary>
    /// Checks the names that the document's components look up at run time (<see cref="NeedsEntityAttribute"/>):
    /// <paramref name="exists"/> says whether the name is where it must be.
    /// </summary>
    public void CheckNamedEntities(Document doc, Func<string, bool> exists, string where, ContentFaults faults)
    {
        foreach (ComponentRecord record in doc.Components)
        {
            // Includes attributes inherited from base classes, so a derived component keeps the
            // needs of its base. The where text completes the message's sentence after "and".
            foreach (NeedsEntityAttribute need in record.Component.GetType().GetCustomAttributes(typeof(NeedsEntityAttribute), true))
            {
                if (exists(need.Name)) continue;
                faults.Add(new Place(doc, record.EntityPath, record.TypeName, "").Fail($"looks up an entity named \"{need.Name}\", and {where}").Message);
            }
        }
    }

    /// <summary>Reads the fields of an object; a component's faults are gathered field by field, a nested object's thrown.</summary>
    private void ReadObject(object target, JsonElement json, Place place, bool isComponent, ContentFaults? faults = null)
    {
        // The same field list that ContentWriter and its defaults use, so what can be written and
        // what can be read stay in step. Fields the JSON does not mention keep the value the
        // constructor gave them.
        FieldInfo[] fields = EntityCloner.SettingsOf(target.GetType());
        foreach (JsonProperty p in json.EnumerateObject())
        {
            // These two keys were dealt with in AddComponent. In a nested object they are ordinary
            // field names.
            if (isComponent && (p.Name == "type" || p.Name == "enabled")) continue;
            FieldInfo? field = null;
            foreach (FieldInfo f in fields)
            {
                if (f.Name == p.Name) { field = f; break; }
            }
            // The first level has no leading dot: "size" at the component, then "size.x" inside
            // it.
            Place fieldPlace = place.Field.Length == 0 ? place with { Field = p.Name } : place.Sub("." + p.Name);
            try
            {
                if (field == null)
                {
                    throw fieldPlace.Fail($"{target.GetType().Name} has no such setting");
                }
                object? value = Convert(p.Value, field.FieldType, fieldPlace);
                if (field.GetCustomAttribute<SettingRangeAttribute>() is SettingRangeAttribute range) CheckRange(value, range, fieldPlace);
                // For a struct, target is the boxed value, so this writes into the box that
                // Convert later returns and not into a copy.
                field.SetValue(target, value);
            }
            catch (ContentException ex) when (faults != null)
            {
                faults.Add(ex.Message);
            }
        }
    }

    /// <summary>
    /// Both bounds are allowed values. For vectors and arrays the range applies to the single
    /// numbers, and the axis or index is added to the field name, such as "offset.y" or
    /// "speeds[3]".
    /// </summary>
    private static void CheckRange(object? value, SettingRangeAttribute range, Place place)
    {
        void Check(double v, string where)
        {
            if (v < range.Min || v > range.Max)
            {
                // Whole values below 1e15 are printed in full, because G7 would show 20000000 as
                // 2E+07.
                throw place.Sub(where).Fail($"expected a value from {range.Min.ToString(CultureInfo.InvariantCulture)} to {range.Max.ToString(CultureInfo.InvariantCulture)}, got {(Math.Abs(v) < 1e15 && v == Math.Floor(v) ? ((long)v).ToString(CultureInfo.InvariantCulture) : v.ToString("G7", CultureInfo.InvariantCulture))}");
            }
        }
        switch (value)
        {
            case int i: Check(i, ""); break;
            case long l: Check(l, ""); break;
            case float f: Check(f, ""); break;
            case double d: Check(d, ""); break;
            case Vector2 v2: Check(v2.X, ".x"); Check(v2.Y, ".y"); break;
            case Vector3 v3: Check(v3.X, ".x"); Check(v3.Y, ".y"); Check(v3.Z, ".z"); break;
            case Array array:
                for (int k = 0; k < array.Length; k++)
                {
                    object? element = array.GetValue(k);
                    if (element is int or float or double or long) Check(System.Convert.ToDouble(element, CultureInfo.InvariantCulture), $"[{k}]");
                }
                break;
        }
    }

    /// <summary>A number read from content must be finite in the field's own type (1e39 is no float).</summary>
    private static double Finite(JsonElement json, bool asFloat, Place place)
    {
        // The element must already be known to be a number, since TryGetDouble throws on other
        // kinds. The finite check on d is needed because text such as 1e400 can parse to infinity
        // instead of failing.
        if (!json.TryGetDouble(out double d) || !double.IsFinite(d) || (asFloat && !float.IsFinite((float)d)))
        {
            throw place.Fail($"expected a finite number{(asFloat ? " that fits a float (about ±3.4e38)" : "")}, got {Shorten(json.GetRawText())}");
        }
        return d;
    }

    /// <summary>
    /// Takes a layer index from 0 up to, but not including, LayerTable.Count, or a layer name. A
    /// number outside that range, or one with a fraction, falls through to the message that asks
    /// for a name.
    /// </summary>
    private int ReadLayer(JsonElement json, Place place)
    {
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int n) && n is >= 0 and < LayerTable.Count) return n;
        if (json.ValueKind != JsonValueKind.String) throw place.Fail($"expected a layer name, got {Describe(json)}");
        int layer = layers.NameToLayer(json.GetString()!);
        if (layer < 0) throw place.Fail($"no layer is named \"{json.GetString()}\"");
        return layer;
    }

    /// <summary>
    /// Turns JSON into a boxed value of exactly the given type, or throws a ContentException that
    /// names the place. Arrays, lists and nested objects come back here for their parts with a
    /// longer place. The order of the cases counts: null is settled first, and the bare-number form
    /// of a type is tried before its object form.
    /// </summary>
    private object? Convert(JsonElement json, Type type, Place place)
    {
        // Null is accepted for reference types, so content can clear a string, a list or a
        // reference. Value types have no such state and are refused.
        if (json.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw place.Fail($"expected {Expected(type)}, got null");
            return null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            if (json.ValueKind != JsonValueKind.Number) throw place.Fail($"expected a number, got {Describe(json)}");
            double d = Finite(json, type == typeof(float), place);
            // The cast to object keeps the float boxed as a float. Without it the conditional
            // would widen both branches to double, and setting a float field or unboxing to float
            // would fail.
            return type == typeof(float) ? (object)(float)d : d;
        }
        if (type == typeof(int) || type == typeof(long))
        {
            if (json.ValueKind != JsonValueKind.Number) throw place.Fail($"expected a whole number, got {Describe(json)}");
            if (!json.TryGetInt64(out long l))
            {
                // A whole number written with an exponent (2e9) is still one; its range is checked as any other's.
                if (!json.TryGetDouble(out double whole) || !double.IsFinite(whole) || Math.Floor(whole) != whole) throw place.Fail($"expected a whole number, got {Describe(json)}");
                if (whole < int.MinValue || whole > int.MaxValue) throw place.Fail($"expected a whole number that fits in {(type == typeof(int) ? 32 : 64)} bits, got {Describe(json)}");
                l = (long)whole;
            }
            if (type == typeof(int))
            {
                if (l < int.MinValue || l > int.MaxValue) throw place.Fail($"expected a whole number that fits in 32 bits, got {l}");
                return (int)l;
            }
            return l;
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw place.Fail($"expected true or false, got {Describe(json)}");
            return json.GetBoolean();
        }
        if (type == typeof(string))
        {
            if (json.ValueKind != JsonValueKind.String) throw place.Fail($"expected a string, got {Describe(json)}");
            return json.GetString();
        }
        if (type.IsEnum) return ReadEnum(json, type, place);
        if (type == typeof(Vector2)) { float[] v = Numbers(json, 2, place); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { float[] v = Numbers(json, 3, place); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { float[] v = Numbers(json, 4, place); return new Vector4(v[0], v[1], v[2], v[3]); }
        // Content gives a rotation as three Euler angles, not as the four parts of the quaternion;
        // ContentWriter writes the same form.
        if (type == typeof(Quaternion)) { float[] v = Numbers(json, 3, place); return MathUtil.Euler(v[0], v[1], v[2]); }
        if (type == typeof(Color)) return ReadColor(json, place);
        if (type == typeof(AudioClip))
        {
            if (json.ValueKind != JsonValueKind.String) throw place.Fail($"expected a sound name, got {Describe(json)}");
            return clips(json.GetString()!) ?? throw place.Fail($"no sound is named \"{json.GetString()}\"");
        }
        if (type == typeof(Entity) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)) return ReadReference(json, type, place);
        if (type.IsArray)
        {
            Type element = type.GetElementType()!;
            if (json.ValueKind != JsonValueKind.Array) throw place.Fail($"expected an array of {Expected(element)}, got {Describe(json)}");
            var array = Array.CreateInstance(element, json.GetArrayLength());
            int i = 0;
            // The array gets its length first and is then filled by index. One bad element throws,
            // so no half-filled array reaches the field.
            foreach (JsonElement e in json.EnumerateArray()) { array.SetValue(Convert(e, element, place.Sub($"[{i}]")), i); i++; }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            if (json.ValueKind != JsonValueKind.Array) throw place.Fail($"expected an array of {Expected(element)}, got {Describe(json)}");
            // The non-generic IList lets elements be added without knowing the element type at
            // compile time.
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (JsonElement e in json.EnumerateArray()) list.Add(Convert(e, element, place.Sub($"[{i++}]")));
            return list;
        }
        // Applies only to a bare number. With other JSON the type goes on to the object form
        // below, so a type marked both ways can be written as 5 or as an object.
        if (json.ValueKind == JsonValueKind.Number && type.GetCustomAttribute<ContentNumberAttribute>() is ContentNumberAttribute number)
        {
            MethodInfo factory = type.GetMethod(number.Factory, BindingFlags.Public | BindingFlags.Static, new[] { typeof(float) })
                ?? throw place.Fail($"{type.Name} names no static {number.Factory}(float) to make it from a number");
            return factory.Invoke(null, new object[] { (float)Finite(json, true, place) });
        }
        // The type itself must carry the attribute, as inherited ones are not counted. A class
        // also needs a public parameterless constructor so that it can be created here; a struct
        // can be created without one.
        if (type.IsDefined(typeof(SerializableAttribute), false) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            if (json.ValueKind != JsonValueKind.Object) throw place.Fail($"expected an object ({type.Name}), got {Describe(json)}");
            object value = Activator.CreateInstance(type)!;
            ReadObject(value, json, place, isComponent: false);
            return value;
        }
        throw place.Fail($"fields of type {type.Name} cannot be set from content");
    }

    private static object ReadEnum(JsonElement json, Type type, Place place)
    {
        string names = string.Join(", ", Enum.GetNames(type));
        if (json.ValueKind != JsonValueKind.String) throw place.Fail($"expected one of {names}, got {Describe(json)}");
        string text = json.GetString()!;
        // Only an exact member name is accepted. Enum.Parse alone would also take numeric text
        // such as "2", which this comparison keeps out.
        foreach (string n in Enum.GetNames(type))
        {
            if (n == text) return Enum.Parse(type, n);
        }
        throw place.Fail($"expected one of {names}, got \"{text}\"");
    }

    /// <summary>
    /// Reads exactly count numbers; a shorter or longer array is a fault, so callers can index the
    /// result without checking its length.
    /// </summary>
    private static float[] Numbers(JsonElement json, int count, Place place)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            throw place.Fail($"expected an array of {count} numbers, got {Describe(json)}");
        }
        var v = new float[count];
        int i = 0;
        foreach (JsonElement e in json.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw place.Fail($"expected an array of {count} numbers, element {i} is {Describe(e)}");
            v[i] = (float)Finite(e, asFloat: true, place.Sub($"[{i}]"));
            i++;
        }
        return v;
    }

    private static Color ReadColor(JsonElement json, Place place)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(json.GetString()!, out Color c)) return c;
            throw place.Fail($"expected a colour as \"#RRGGBB\" or \"#RRGGBBAA\", got \"{json.GetString()}\"");
        }
        // Three numbers give an opaque colour with alpha 1, and four set the alpha as well. Arrays
        // of other lengths fall through to the general message.
        if (json.ValueKind == JsonValueKind.Array && json.GetArrayLength() is 3 or 4)
        {
            float[] v = Numbers(json, json.GetArrayLength(), place);
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        throw place.Fail($"expected a colour as \"#RRGGBB\" or an array of 3 or 4 numbers, got {Describe(json)}");
    }

    /// <summary>
    /// Finds the entity by path in this document or by name among the templates, then picks what
    /// the field's type asks for: the entity, its transform, or a component on it. A "ref" string
    /// is preferred when both keys are present.
    /// </summary>
    private object ReadReference(JsonElement json, Type type, Place place)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw place.Fail($"expected a reference {{\"ref\": \"path/in/this/file\"}} or {{\"template\": \"Name\"}}, got {Describe(json)}");
        }
        Entity target;
        if (json.TryGetProperty("ref", out JsonElement refJson) && refJson.ValueKind == JsonValueKind.String)
        {
            string path = refJson.GetString()!;
            if (!place.Doc.ByPath.TryGetValue(path, out target!)) throw place.Fail($"no entity at path \"{path}\" in this file");
        }
        else if (json.TryGetProperty("template", out JsonElement tJson) && tJson.ValueKind == JsonValueKind.String)
        {
            string name = tJson.GetString()!;
            // The template must be in the dictionary by the time the fields are read.
            if (!templates.TryGetValue(name, out target!)) throw place.Fail($"no template is named \"{name}\"");
        }
        else
        {
            throw place.Fail("expected a reference {\"ref\": \"path/in/this/file\"} or {\"template\": \"Name\"}");
        }
        if (type == typeof(Entity)) return target;
        if (type == typeof(Transform)) return target.Transform;
        return target.GetComponent(type) ?? throw place.Fail($"entity '{target.Path}' has no {type.Name} component");
    }

    private static string Expected(Type type) =>
        type == typeof(float) || type == typeof(double) ? "a number"
        : type == typeof(int) || type == typeof(long) ? "a whole number"
        : type == typeof(bool) ? "true or false"
        : type == typeof(string) ? "a string"
        : type.Name;

    /// <summary>
    /// Describes the JSON that was found, for the "got" part of messages. Strings are shortened and
    /// containers are only summed up, so a large value does not flood the message.
    /// </summary>
    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(e.GetString()!)}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// The result has at most 40 characters: a string of 41 becomes its first 37 and three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
