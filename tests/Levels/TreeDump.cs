using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Korvane.Engine;

namespace Korvane.Tests.Levels;

/// <summary>
/// A text picture of a built object tree: every object's name, tag, layer and local pose, then its
/// components in order with each public setting (public fields and properties with a public
/// setter; a line's points too). References name the object they point at by its path in the
/// tree; a template is built and pictured under the first component that names it. Floats are written exactly, so two
/// dumps are equal only when every value is.
/// </summary>
internal static class TreeDump
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string Of(GameObject root)
    {
        var sb = new StringBuilder();
        var seen = new Dictionary<ITemplate, string>(ReferenceEqualityComparer.Instance);
        Write(sb, root.transform, root.transform, 0, seen);
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, Transform t, Transform root, int depth, Dictionary<ITemplate, string> seen)
    {
        var go = t.gameObject;
        string pad = new(' ', depth * 2);
        var templates = new List<string>();
        // what most objects have is left out: an untagged, active object on layer 0 with no pose
        sb.Append(pad).Append(go.name);
        if (go.tag != "Untagged") sb.Append(" tag=").Append(go.tag);
        if (go.layer != 0) sb.Append(" layer=").Append(go.layer.ToString(Inv));
        if (!go.activeSelf) sb.Append(" inactive");
        if (t.localPosition != Vector3.Zero) sb.Append(" at=").Append(Value(t.localPosition, root, templates, seen));
        if (t.localEulerAngles != Vector3.Zero) sb.Append(" turn=").Append(Value(t.localEulerAngles, root, templates, seen));
        if (t.localScale != Vector3.One) sb.Append(" scale=").Append(Value(t.localScale, root, templates, seen));
        sb.Append('\n');
        foreach (var c in go.components)
        {
            if (c is Transform) continue;
            sb.Append(pad).Append("  + ").Append(c.GetType().Name);
            foreach (var (name, value) in Settings(c))
                sb.Append(' ').Append(name).Append('=').Append(Value(value, root, templates, seen));
            sb.Append('\n');
            // a template a setting names is pictured under the component
            foreach (var tpl in templates) Template(sb, tpl, depth + 2, seen);
            templates.Clear();
        }
        foreach (var child in t.children) Write(sb, child, root, depth + 1, seen);
    }

    private static IEnumerable<(string name, object? value)> Settings(Component c)
    {
        var members = new List<(string, object?)>();
        const BindingFlags pub = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in c.GetType().GetFields(pub)) members.Add((f.Name, f.GetValue(c)));
        foreach (var p in c.GetType().GetProperties(pub))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true }) continue;
            // a component's name and tag are its object's
            if (p.DeclaringType == typeof(EngineObject) || p.DeclaringType == typeof(Component)) continue;
            bool setting = p.SetMethod is { IsPublic: true } || (c is LineRenderer && p.Name == nameof(LineRenderer.points));
            if (setting) members.Add((p.Name, p.GetValue(c)));
        }
        members.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return members;
    }

    private static string Value(object? v, Transform root, List<string> templates, Dictionary<ITemplate, string> seen) => v switch
    {
        null => "null",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"",
        float f => f.ToString("R", Inv),
        double d => d.ToString("R", Inv),
        bool b => b ? "true" : "false",
        int or long or short or byte or uint => Convert.ToString(v, Inv)!,
        Enum e => e.ToString(),
        Vector2 p => $"({Value(p.X, root, templates, seen)}, {Value(p.Y, root, templates, seen)})",
        Vector3 p => $"({Value(p.X, root, templates, seen)}, {Value(p.Y, root, templates, seen)}, {Value(p.Z, root, templates, seen)})",
        Color c => $"rgba({Value(c.r, root, templates, seen)}, {Value(c.g, root, templates, seen)}, {Value(c.b, root, templates, seen)}, {Value(c.a, root, templates, seen)})",
        Sprite s => s.source + ":" + (s.name ?? s.path ?? "texture"),
        GameObject g => "@" + PathOf(g.transform, root),
        Component c => "@" + PathOf(c.transform, root) + "#" + c.GetType().Name,
        ITemplate tpl => TemplateName(tpl, templates, seen),
        Delegate => "(callback)",
        IEnumerable list => "[" + string.Join(", ", list.Cast<object?>().Select(x => Value(x, root, templates, seen))) + "]",
        _ => v.GetType().Name + ":" + Convert.ToString(v, Inv),
    };

    /// <summary>A template's name in the dump; the first time it is met it is also queued to be pictured.</summary>
    private static string TemplateName(ITemplate tpl, List<string> templates, Dictionary<ITemplate, string> seen)
    {
        if (seen.TryGetValue(tpl, out string? id)) return "template " + id;
        id = $"{tpl.name}#{seen.Count}";
        seen[tpl] = id;
        templates.Add(id);
        return "template " + id;
    }

    /// <summary>The tree of the template named <paramref name="id"/>, built here and gone again.</summary>
    private static void Template(StringBuilder sb, string id, int depth, Dictionary<ITemplate, string> seen)
    {
        var tpl = seen.First(e => e.Value == id).Key;
        sb.Append(new string(' ', depth * 2)).Append("template ").Append(id).Append(":\n");
        var built = tpl.Instantiate();
        try { Write(sb, built.transform, built.transform, depth + 1, seen); }
        finally { EngineObject.DestroyImmediate(built); }
    }

    /// <summary>Sibling indices and names from the root; an object outside the tree is named from its own root, after a "^".</summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        var at = t;
        for (; at is not null && at != root; at = at.parent) parts.Add(at.GetSiblingIndex().ToString(Inv) + ":" + at.gameObject.name);
        parts.Reverse();
        string path = string.Join("/", parts);
        return at == root ? "/" + path : "^" + path;
    }
}
