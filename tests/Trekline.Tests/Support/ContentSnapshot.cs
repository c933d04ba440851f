/*
 * Turns loaded content or a single entity into indented text that can be compared as a string.
 * Both Of methods hand entities to Write, which prints the entity, its components and then its
 * children by recursion, while Value formats each setting. Names are sorted ordinally and numbers
 * written in the invariant culture, so neither load order nor the machine's language changes the
 * result.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Trekline.Engine;

namespace Trekline.Tests;

/// <summary>
/// A text of everything content made: each template and scene as its entity tree, with every
/// component's settings written out (references as entity paths), so two loads can be compared.
/// </summary>
public static class ContentSnapshot
{
    public static string Of(ContentLibrary content)
    {
        var sb = new StringBuilder();
        foreach (string name in content.TemplateNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            sb.Append("template ").AppendLine(name);
            Write(sb, content.GetTemplate(name)!, 1);
        }
        foreach (string scene in content.SceneNames.OrderBy(n => n, StringComparer.Ordinal))
        {
            sb.Append("scene ").AppendLine(scene);
            foreach (Entity root in content.GetSceneRoots(scene)) Write(sb, root, 1);
        }
        return sb.ToString();
    }

    /// <summary>One entity and what is below it.</summary>
    public static string Of(Entity entity)
    {
        var sb = new StringBuilder();
        Write(sb, entity, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Depth only sets the indent, two spaces a level. Components and children keep their own
    /// order, so a reordering shows up as a difference.
    /// </summary>
    private static void Write(StringBuilder sb, Entity e, int depth)
    {
        string pad = new(' ', depth * 2);
        Transform t = e.Transform;
        sb.Append(pad).Append(e.Name).Append(" layer ").Append(e.Layer).Append(" active ").Append(e.ActiveSelf)
            .Append(" at ").Append(V(t.LocalPosition)).Append(" turned ").Append(V(t.LocalRotation)).Append(" scaled ").Append(V(t.LocalScale)).AppendLine();
        for (int i = 0; i < e.ComponentCount; i++)
        {
            Component c = e.GetComponentAt(i);
            sb.Append(pad).Append("  [").Append(c.GetType().Name).Append(c.Enabled ? "" : " off").AppendLine("]");
            foreach (FieldInfo f in EntityCloner.SettingsOf(c.GetType()))
            {
                sb.Append(pad).Append("    ").Append(f.Name).Append(" = ").AppendLine(Value(f.GetValue(c), 0));
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Write(sb, t.GetChild(i).Entity, depth + 1);
    }

    /// <summary>
    /// The R format writes enough digits to read the same float back, so even the smallest change
    /// in a coordinate shows.
    /// </summary>
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})");

    private static string V(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R}, {q.Y:R}, {q.Z:R}, {q.W:R})");

    /// <summary>
    /// Writes one setting as text. The order of the cases matters: a string is also enumerable and
    /// must be caught before the list case, or it would come out as single characters. A list of
    /// the floats 1 and 2.5 gives "[1, 2.5]".
    /// </summary>
    private static string Value(object? v, int depth)
    {
        // Nesting is cut off below level 6, so an object that leads back to itself cannot recurse
        // forever.
        if (depth > 6) return "...";
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case Vector3 v3: return V(v3);
            case Quaternion q: return V(q);
            // Entities, transforms and components are named by path and not opened up, since
            // following them would print whole trees again inside a setting.
            case Entity en: return "entity " + en.Path;
            case Transform tr: return "transform " + tr.Entity.Path;
            case Component co: return co.GetType().Name + " of " + co.Entity.Path;
            case AudioClip clip: return "sound " + clip.Name;
            case IFormattable fo when v.GetType().IsPrimitive || v.GetType().IsEnum: return fo.ToString(null, CultureInfo.InvariantCulture);
            // bool is primitive but not IFormattable, so the case above does not catch it.
            case bool b: return b.ToString();
            case IEnumerable list:
                return "[" + string.Join(", ", list.Cast<object?>().Select(i => Value(i, depth + 1))) + "]";
        }
        Type type = v.GetType();
        // Vector2, Vector4 and Color are not primitive, so they get past the number case and are
        // written whole here instead of field by field.
        if (type.IsPrimitive || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector4) || type == typeof(Color)) return Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";
        // Any other object is opened up field by field, private ones included, so state without a
        // public member is compared too.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return "{" + string.Join(", ", fields.Select(f => f.Name + ": " + Value(f.GetValue(v), depth + 1))) + "}";
    }
}
