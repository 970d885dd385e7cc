/*
 * Reads a JSON schema once, walks all of it up front, and then checks JSON texts against it,
 * giving the problems back as lines of text. The constructor runs Learn over the schema, which
 * refuses what it cannot handle and compiles the patterns; Errors parses a text and runs Check,
 * which goes down schema and instance together and adds to one list. Check leans on Learn having
 * run first: it reads keyword values without testing their form and looks up patterns without a
 * fallback. Resolve serves both passes, first to prove that a reference leads somewhere, then to
 * follow it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Korvane.Tests.Levels;

/// <summary>
/// Checks JSON against a schema that uses only the keywords written out below, with their 2020-12
/// meanings. Any other keyword, or a form of one it does not handle, throws when the schema is
/// read: a schema change it does not understand can never pass unchecked.
/// </summary>
internal sealed class SchemaValidator
{
    // the dialect's name, as a schema's "$schema" gives it: compared as text, never fetched (only
    // references inside the schema itself are followed, see Resolve)
    private const string Draft = "https://json-schema.org/draft/2020-12/schema";

    // annotations: they say nothing about what is valid
    private static readonly HashSet<string> Notes = ["$schema", "$id", "title", "description", "default"];

    /// <summary>
    /// A name listed here gets past Learn, so it also needs its form tested there and its meaning
    /// applied in Check or CheckObject; a name added only here would be accepted and then ignored.
    /// "const" has no case in Learn because any JSON value will do for it.
    /// </summary>
    private static readonly HashSet<string> Checks =
    [
        "type", "enum", "const", "$ref", "$defs", "properties", "additionalProperties", "required",
        "items", "minItems", "maxItems", "minimum", "maximum", "maxLength", "pattern", "not", "if", "then", "else",
    ];

    /// <summary>
    /// Keep in step with the switch in OfType, which throws on a name it does not list.
    /// </summary>
    private static readonly HashSet<string> Types = ["object", "array", "string", "number", "integer", "boolean", "null"];

    /// <summary>
    /// The elements that Resolve returns and Check walks are views into this document, so it must
    /// stay undisposed while the validator is in use.
    /// </summary>
    private readonly JsonDocument _schema;
    /// <summary>
    /// Keyed by the pattern's text as the schema writes it, so a pattern used in two places has one
    /// entry. Learn fills it, Check only reads it.
    /// </summary>
    private readonly Dictionary<string, Regex> _patterns = new(StringComparer.Ordinal);

    public SchemaValidator(string schemaJson)
    {
        _schema = JsonDocument.Parse(schemaJson);
        var root = _schema.RootElement;
        // Tested before Learn, so that no keyword is read with the meaning of another draft.
        if (!root.TryGetProperty("$schema", out var draft) || draft.GetString() != Draft)
            throw new NotSupportedException("only 2020-12 schemas are known");
        // "#" is the root; each level down adds "/name", so a refusal names its place, such as
        // "#/properties/seats/minimum: a number".
        Learn(root, "#");
    }

    /// <summary>What is wrong with <paramref name="json"/>; empty when it is valid.</summary>
    public List<string> Errors(string json)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // With no parsed value there is nothing to walk, so this is then the one error.
            return ["not JSON: " + e.Message];
        }
        // The empty path is the root: Check prints it as "(root)", and field names are joined to
        // it without a leading dot. The document is disposed right after the check, which is why
        // the errors hold text and not elements.
        using (doc) Check(_schema.RootElement, doc.RootElement, "", errors);
        return errors;
    }

    public bool IsValid(string json) => Errors(json).Count == 0;

    // ---- reading the schema: every keyword known, every form handled ---------------------------

    private void Learn(JsonElement schema, string at)
    {
        // A boolean schema has no keywords to read; Check lets everything through for true and
        // nothing for false.
        if (schema.ValueKind is JsonValueKind.True or JsonValueKind.False) return;
        if (schema.ValueKind != JsonValueKind.Object) throw new NotSupportedException($"{at}: a schema is an object or a boolean");
        foreach (var p in schema.EnumerateObject())
        {
            string where = at + "/" + p.Name;
            if (Notes.Contains(p.Name)) continue;
            if (!Checks.Contains(p.Name)) throw new NotSupportedException($"{where}: the keyword \"{p.Name}\" is not known to this validator");
            var v = p.Value;
            switch (p.Name)
            {
                // The names under these two are free names, not keywords, so they are not looked
                // up in Checks; only their values are schemas.
                case "properties" or "$defs":
                    foreach (var sub in v.EnumerateObject()) Learn(sub.Value, where + "/" + sub.Name);
                    break;
                case "additionalProperties" or "items" or "not" or "if" or "then" or "else":
                    // Learn would refuse an array as well, but only as "an object or a boolean";
                    // this message tells the reader which form is meant.
                    if (v.ValueKind == JsonValueKind.Array) throw new NotSupportedException($"{where}: the array form is not 2020-12");
                    Learn(v, where);
                    break;
                case "type":
                    // A single name is wrapped in a list, so "string" and ["string", "null"] go
                    // through the same test.
                    foreach (var t in v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : [v])
                        if (!Types.Contains(t.GetString()!)) throw new NotSupportedException($"{where}: no type \"{t}\"");
                    break;
                case "$ref":
                    // The result is dropped: the call is made so that a dangling reference throws
                    // now and not in the middle of a check. The target is not learned from here,
                    // so a schema that refers to itself cannot make Learn run in circles; a target
                    // under "$defs" is read by the walk over that keyword.
                    Resolve(v.GetString()!, where);
                    break;
                case "pattern":
                    // Set by index and not with Add, which would throw when the same pattern turns
                    // up twice.
                    _patterns[v.GetString()!] = Ecma(v.GetString()!, where);
                    break;
                case "required":
                    if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.String))
                        throw new NotSupportedException($"{where}: a list of names");
                    break;
                case "enum":
                    if (v.ValueKind != JsonValueKind.Array) throw new NotSupportedException($"{where}: a list of values");
                    break;
                case "minItems" or "maxItems" or "maxLength":
                    // TryGetInt32 turns down a fraction such as 2.5 and a number too large for an
                    // int, so GetInt32 in Check cannot fail on these keywords.
                    if (!v.TryGetInt32(out int n) || n < 0) throw new NotSupportedException($"{where}: a count");
                    break;
                case "minimum" or "maximum":
                    if (v.ValueKind != JsonValueKind.Number) throw new NotSupportedException($"{where}: a number");
                    break;
            }
        }
    }

    /// <summary>A reference inside this schema: "#/$defs/name", as a JSON pointer.</summary>
    private JsonElement Resolve(string reference, string at)
    {
        // The bare "#", for the whole schema, is refused here too.
        if (!reference.StartsWith("#/", StringComparison.Ordinal))
            throw new NotSupportedException($"{at}: only references inside the schema are known, not \"{reference}\"");
        var e = _schema.RootElement;
        foreach (string raw in reference[2..].Split('/'))
        {
            // "~1" has to be replaced first. "~01" stands for the name "~1": in this order it
            // stays whole until "~0" becomes "~", while the other order would make "~1" and then
            // "/" of it.
            string part = raw.Replace("~1", "/").Replace("~0", "~");
            // TryGetProperty throws on anything but an object, so the kind is tested first. A step
            // into an array, such as "/0", therefore counts as pointing at nothing.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(part, out e))
                throw new NotSupportedException($"{at}: \"{reference}\" points at nothing");
        }
        return e;
    }

    /// <summary>
    /// The pattern with the meaning it has in a schema: ECMA-262, unanchored, "$" only at the very
    /// end (in .NET it also matches before a final line break).
    /// </summary>
    private static Regex Ecma(string pattern, string at)
    {
        var text = new System.Text.StringBuilder();
        bool inClass = false;
        for (int i = 0; i < pattern.Length; i++)
        {
            char c = pattern[i];
            if (c == '\\')
            {
                if (i + 1 >= pattern.Length) throw new NotSupportedException($"{at}: a pattern ending in a backslash");
                // An escape is copied as a pair and its second character skipped, so that "\$" is
                // not taken for the anchor, nor "\[" and "\]" for the ends of a class.
                text.Append(c).Append(pattern[++i]);
                continue;
            }
            if (c == '[') inClass = true;
            else if (c == ']') inClass = false;
            else if (c == '(' && i + 1 < pattern.Length && pattern[i + 1] == '?')
                throw new NotSupportedException($"{at}: group forms \"(?\" are read differently by the two dialects");
            // "^a$" becomes "^a\z", while "[$]" keeps its dollar, which is a plain character
            // inside a class.
            text.Append(c == '$' && !inClass ? @"\z" : c.ToString());
        }
        // The option keeps \d and \w to ASCII, as in ECMA-262; by default .NET also takes digits
        // and letters of other scripts.
        return new Regex(text.ToString(), RegexOptions.ECMAScript);
    }

    // ---- checking an instance -------------------------------------------------------------------

    private void Check(JsonElement schema, JsonElement v, string at, List<string> errors)
    {
        // Booleans go first because TryGetProperty below throws on a schema that is not an object.
        if (schema.ValueKind == JsonValueKind.True) return;
        if (schema.ValueKind == JsonValueKind.False)
        {
            errors.Add($"{at}: not allowed");
            return;
        }
        string place = at.Length == 0 ? "(root)" : at;
        // The keywords beside a "$ref" still count, so the check goes on after the target's own
        // errors are in.
        if (schema.TryGetProperty("$ref", out var r)) Check(Resolve(r.GetString()!, place), v, at, errors);
        if (schema.TryGetProperty("type", out var type) && !OfType(v, type))
            errors.Add($"{place}: not of type {type.GetRawText()}");
        if (schema.TryGetProperty("enum", out var options) && !options.EnumerateArray().Any(o => JsonElement.DeepEquals(o, v)))
            errors.Add($"{place}: not one of {options.GetRawText()}");
        if (schema.TryGetProperty("const", out var only) && !JsonElement.DeepEquals(only, v))
            errors.Add($"{place}: not {only.GetRawText()}");
        if (schema.TryGetProperty("not", out var not) && Passes(not, v, at))
            errors.Add($"{place}: matches what \"not\" forbids");
        if (schema.TryGetProperty("if", out var cond))
        {
            // Errors of the condition only choose the branch and are not reported. A missing
            // branch asks for nothing more.
            string branch = Passes(cond, v, at) ? "then" : "else";
            if (schema.TryGetProperty(branch, out var next)) Check(next, v, at, errors);
        }
        // A keyword applies only to its own kind of value: "minimum" says nothing about a string,
        // so a wrong kind is reported by "type" or not at all.
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                double d = v.GetDouble();
                // Both bounds are inclusive: with a "maximum" of 3, 3 passes and 4 is reported.
                if (schema.TryGetProperty("minimum", out var min) && !(d >= min.GetDouble())) errors.Add($"{place}: below {min}");
                if (schema.TryGetProperty("maximum", out var max) && !(d <= max.GetDouble())) errors.Add($"{place}: above {max}");
                break;
            case JsonValueKind.String:
                string? s = Text(v);
                if (s is null)
                {
                    errors.Add($"{place}: not a readable string (half of a surrogate pair)");
                    break;
                }
                // Length is counted in code points: an emoji stored as a surrogate pair counts as
                // 1, where s.Length would say 2.
                if (schema.TryGetProperty("maxLength", out var len) && s.EnumerateRunes().Count() > len.GetInt32())
                    errors.Add($"{place}: longer than {len}");
                if (schema.TryGetProperty("pattern", out var pattern) && !_patterns[pattern.GetString()!].IsMatch(s))
                    errors.Add($"{place}: does not match {pattern}");
                break;
            case JsonValueKind.Array:
                int count = v.GetArrayLength();
                if (schema.TryGetProperty("minItems", out var fewest) && count < fewest.GetInt32()) errors.Add($"{place}: fewer than {fewest} items");
                if (schema.TryGetProperty("maxItems", out var most) && count > most.GetInt32()) errors.Add($"{place}: more than {most} items");
                if (schema.TryGetProperty("items", out var items))
                {
                    int i = 0;
                    // Paths count from zero, as in "cars[0]".
                    foreach (var x in v.EnumerateArray()) Check(items, x, $"{at}[{(i++).ToString(CultureInfo.InvariantCulture)}]", errors);
                }
                break;
            case JsonValueKind.Object:
                CheckObject(schema, v, at, place, errors);
                break;
        }
    }

    private void CheckObject(JsonElement schema, JsonElement v, string at, string place, List<string> errors)
    {
        // Serves twice: a failed Add shows a repeated name, and the full set answers "required" at
        // the end.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            string name;
            try
            {
                // The name is decoded only when it is read, and that throws on half of a surrogate
                // pair. Such a field has no usable name, so its value is not checked.
                name = p.Name;
            }
            catch (InvalidOperationException)
            {
                errors.Add($"{place}: a field name is not a readable string");
                continue;
            }
            // a name given twice has no one value to check
            if (!names.Add(name)) errors.Add($"{place}: \"{name}\" is given twice");
            string sub = at.Length == 0 ? name : at + "." + name;
            // A field named under "properties" is not also held to "additionalProperties". Only
            // the "properties" of this same schema object count here: names listed behind a "$ref"
            // are still additional to it.
            if (schema.TryGetProperty("properties", out var props) && props.TryGetProperty(name, out var ps)) Check(ps, p.Value, sub, errors);
            else if (schema.TryGetProperty("additionalProperties", out var extra)) Check(extra, p.Value, sub, errors);
        }
        // Only the name has to be there: a required field whose value is null is not missing.
        if (schema.TryGetProperty("required", out var required))
            foreach (var r in required.EnumerateArray())
                if (!names.Contains(r.GetString()!)) errors.Add($"{place}: \"{r.GetString()}\" is missing");
    }

    private bool Passes(JsonElement schema, JsonElement v, string at)
    {
        // Failing is a normal outcome for "not" and "if", so the errors go to a list of their own
        // and stay out of the caller's.
        var scratch = new List<string>();
        Check(schema, v, at, scratch);
        return scratch.Count == 0;
    }

    private static bool OfType(JsonElement v, JsonElement type) =>
        type.ValueKind == JsonValueKind.Array ? type.EnumerateArray().Any(t => OfType(v, t.GetString()!)) : OfType(v, type.GetString()!);

    private static bool OfType(JsonElement v, string type) => type switch
    {
        "object" => v.ValueKind == JsonValueKind.Object,
        "array" => v.ValueKind == JsonValueKind.Array,
        "string" => v.ValueKind == JsonValueKind.String,
        "number" => v.ValueKind == JsonValueKind.Number,
        // a number with no fraction, however it is written: 2.0 is an integer
        "integer" => v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble()) && v.GetDouble() == Math.Floor(v.GetDouble()),
        "boolean" => v.ValueKind is JsonValueKind.True or JsonValueKind.False,
        "null" => v.ValueKind == JsonValueKind.Null,
        _ => throw new NotSupportedException(type),
    };

    private static string? Text(JsonElement v)
    {
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
