/*
 * Writes a live entity tree as JSON in the form that ContentReader reads. Write first gives the
 * entities of the tree their paths and only then writes them, so a reference can point to an
 * entity that comes later in the output. Settings are compared with those of a newly created
 * object and written only when their JSON differs. The paths are state of the instance and are
 * rebuilt by each Write, so one writer must not run two calls at the same time.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Trekline.Engine;

/// <summary>
/// Writes an entity tree in the content format, so that live entities (a laid-out start of the
/// track, say) can be kept as a template. Settings equal to a new component's are left out;
/// references inside the tree become paths, references to templates become template names.
/// </summary>
public sealed class ContentWriter
{
    /// <summary>
    /// Asked only about entities outside the tree being written; see WriteReference.
    /// </summary>
    private readonly Func<Entity, string?> templateName;
    /// <summary>
    /// Compares entities by identity, so two entities with equal contents still have separate
    /// paths.
    /// </summary>
    private readonly Dictionary<Entity, string> paths = new(ReferenceEqualityComparer.Instance);
    private readonly ILog? log;

    /// <param name="templateName">The name of a template entity, or null when the entity is not one.</param>
    public ContentWriter(Func<Entity, string?> templateName, ILog? log = null)
    {
        this.templateName = templateName;
        this.log = log;
    }

    /// <summary>The tree as a template document: one entity object.</summary>
    public string Write(Entity root)
    {
        paths.Clear();
        AssignPaths(root, null);
        using var stream = new MemoryStream();
        // The block disposes the JSON writer, which flushes it. Reading the stream before that
        // could give cut-off text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            WriteEntity(w, root);
        }
        return ContentFormat.Compact(Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// Visits parents before children, because a child's path is built on its parent's. The root
    /// keeps its plain name whatever siblings it has in the live scene, as those are not written.
    /// </summary>
    private void AssignPaths(Entity e, string? parentPath)
    {
        paths[e] = parentPath == null ? e.Name : parentPath + "/" + UniqueName(e);
        for (int i = 0; i < e.Transform.ChildCount; i++) AssignPaths(e.Transform.GetChild(i).Entity, paths[e]);
    }

    /// <summary>Siblings of one name get a number, so every entity of the file has its own path.</summary>
    private static string UniqueName(Entity e)
    {
        Transform? parent = e.Transform.Parent;
        if (parent == null) return e.Name;
        // Counts the earlier siblings of the same name: three called "Gate" become "Gate", "Gate
        // (2)" and "Gate (3)".
        int before = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Entity sibling = parent.GetChild(i).Entity;
            if (sibling == e) break;
            if (sibling.Name == e.Name) before++;
        }
        return before == 0 ? e.Name : $"{e.Name} ({before + 1})";
    }

    private void WriteEntity(Utf8JsonWriter w, Entity e)
    {
        w.WriteStartObject();
        string path = paths[e];
        // The name is the last part of the assigned path and not e.Name, so that a numbered
        // sibling is written under the name its references use: "Track/Gate (2)" gives "Gate (2)".
        // For the root no slash is found, and -1 + 1 takes the whole text.
        w.WriteString("name", path[(path.LastIndexOf('/') + 1)..]);
        if (!e.ActiveSelf) w.WriteBoolean("active", false);
        if (e.Layer != 0) w.WriteNumber("layer", e.Layer);
        Transform t = e.Transform;
        if (t.LocalPosition != Vector3.Zero) WriteVector(w, "position", t.LocalPosition);
        Vector3 euler = t.LocalEulerAngles;
        // Compares the rotations by the angle between them, so a tiny numeric drift is not written
        // as a rotation.
        if (MathUtil.Angle(t.LocalRotation, Quaternion.Identity) > 1e-3f) WriteVector(w, "rotation", euler);
        if (t.LocalScale != Vector3.One) WriteVector(w, "scale", t.LocalScale);
        w.WriteStartArray("components");
        for (int i = 0; i < e.ComponentCount; i++) WriteComponent(w, e.GetComponentAt(i));
        w.WriteEndArray();
        if (t.ChildCount > 0)
        {
            w.WriteStartArray("children");
            for (int i = 0; i < t.ChildCount; i++) WriteEntity(w, t.GetChild(i).Entity);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private void WriteComponent(Utf8JsonWriter w, Component c)
    {
        if (c.IsDestroyed) return;
        w.WriteStartObject();
        w.WriteString("type", c.GetType().Name);
        if (!c.Enabled) w.WriteBoolean("enabled", false);
        // This instance is never attached to an entity; it serves only to show the default
        // settings. The component type therefore needs a public parameterless constructor.
        WriteSettings(w, c, Activator.CreateInstance(c.GetType())!);
        w.WriteEndObject();
    }

    private void WriteSettings(Utf8JsonWriter w, object value, object defaults)
    {
        foreach (FieldInfo f in EntityCloner.SettingsOf(value.GetType()))
        {
            object? v = f.GetValue(value);
            if (SameAsDefault(v, f.GetValue(defaults))) continue;
            w.WritePropertyName(f.Name);
            WriteValue(w, v, f.FieldType);
        }
    }

    /// <summary>
    /// References are the same only when they are the same object. Other values count as equal when
    /// they would be written alike, so lists match by contents, and a float of 1.000001 matches a
    /// default of 1 after rounding.
    /// </summary>
    private bool SameAsDefault(object? v, object? d)
    {
        if (v == null || d == null) return v == null && d == null;
        if (v is Entity or Component or Transform) return ReferenceEquals(v, d);
        return ToText(v) == ToText(d);
    }

    /// <summary>
    /// Uses WriteValue itself, so that the comparison follows the same rounding and format as the
    /// output.
    /// </summary>
    private string ToText(object value)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream)) WriteValue(w, value, value.GetType());
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private void WriteValue(Utf8JsonWriter w, object? v, Type type)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            // Widening a float to double shows its tail, 0.1 becoming 0.10000000149; rounding to 5
            // places gives 0.1 again.
            case float f: w.WriteNumberValue(Math.Round((double)f, 5)); return;
            case double d: w.WriteNumberValue(d); return;
            case string s: w.WriteStringValue(s); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v2: w.WriteStartArray(); w.WriteNumberValue(Round(v2.X)); w.WriteNumberValue(Round(v2.Y)); w.WriteEndArray(); return;
            case Vector3 v3: WriteVectorValue(w, v3); return;
            case Vector4 v4: w.WriteStartArray(); w.WriteNumberValue(Round(v4.X)); w.WriteNumberValue(Round(v4.Y)); w.WriteNumberValue(Round(v4.Z)); w.WriteNumberValue(Round(v4.W)); w.WriteEndArray(); return;
            case Quaternion q: WriteVectorValue(w, MathUtil.ToEuler(q)); return;
            case Color c: w.WriteStringValue(c.ToString()); return;
            case AudioClip clip: w.WriteStringValue(clip.Name); return;
            case Entity or Component or Transform: WriteReference(w, v); return;
            case IList list:
                w.WriteStartArray();
                Type element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                foreach (object? item in list) WriteValue(w, item, item?.GetType() ?? element);
                w.WriteEndArray();
                return;
        }
        // A nested object is written like a component's settings: only the fields that differ from
        // a new object of its type.
        if (v.GetType().IsDefined(typeof(SerializableAttribute), false))
        {
            w.WriteStartObject();
            WriteSettings(w, v, Activator.CreateInstance(v.GetType())!);
            w.WriteEndObject();
            return;
        }
        // The property name or array slot is already open here, so some value must follow to keep
        // the JSON valid.
        w.WriteNullValue();
        log?.Warning($"A setting of type {v.GetType().Name} cannot be written; it was left empty");
    }

    private void WriteReference(Utf8JsonWriter w, object reference)
    {
        // A component or transform is reduced to its entity. The reader finds the right part again
        // from the type of the field.
        Entity target = reference switch
        {
            Entity e => e,
            Component c => c.Entity,
            Transform t => t.Entity,
            _ => throw new ArgumentException("not a reference", nameof(reference)),
        };
        // The tree is tried before the templates, so an entity that is in both is written as a
        // path within the file.
        if (paths.TryGetValue(target, out string? path))
        {
            w.WriteStartObject();
            w.WriteString("ref", path);
            w.WriteEndObject();
        }
        else if (templateName(target) is string name)
        {
            w.WriteStartObject();
            w.WriteString("template", name);
            w.WriteEndObject();
        }
        else
        {
            log?.Warning($"'{target.Path}' is neither in the written tree nor a template; the reference was left empty");
            w.WriteNullValue();
        }
    }

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WritePropertyName(name);
        WriteVectorValue(w, v);
    }

    private static void WriteVectorValue(Utf8JsonWriter w, Vector3 v)
    {
        w.WriteStartArray();
        w.WriteNumberValue(Round(v.X));
        w.WriteNumberValue(Round(v.Y));
        w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    /// <summary>
    /// Parts of vectors and Euler angles keep 4 decimals, one fewer than single floats: 1.23456
    /// becomes 1.2346.
    /// </summary>
    private static double Round(float f) => Math.Round((double)f, 4);
}
