using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Hexhold.Game.Persistence;

/// <summary>
/// The JSON form of the player records: one compact object, members in field order, integers as numbers, a string
/// without a value as null, non-ASCII written as it is. Reading matches each field to a key exactly, then ignoring
/// case; unknown keys are skipped and a missing key leaves the field's default.
/// </summary>
/// <remarks>
/// Written by hand rather than through a serializer: the built-in encoders escape '&amp;' (every equipment text has
/// it) and characters outside the basic plane, and the server and old saves expect them as they are.
/// </remarks>
public static class RecordJson
{
    static readonly Dictionary<Type, FieldInfo[]> FieldsOf = new();

    static FieldInfo[] Fields(Type t)
    {
        lock (FieldsOf)
        {
            if (FieldsOf.TryGetValue(t, out var f)) return f;
            // Metadata order is declaration order.
            f = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
            Array.Sort(f, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var x in f)
                if (x.FieldType != typeof(int) && x.FieldType != typeof(string))
                    throw new NotSupportedException($"{t.Name}.{x.Name}: only int and string fields travel as JSON");
            FieldsOf[t] = f;
            return f;
        }
    }

    public static string Write(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var sb = new StringBuilder(256);
        sb.Append('{');
        bool first = true;
        foreach (var f in Fields(record.GetType()))
        {
            if (!first) sb.Append(',');
            first = false;
            AppendString(sb, f.Name);
            sb.Append(':');
            var v = f.GetValue(record);
            if (v is int i) sb.Append(i.ToString(CultureInfo.InvariantCulture));
            else if (v is string s) AppendString(sb, s);
            else sb.Append("null");
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>Standard JSON escapes only: quote, backslash and control characters.</summary>
    static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>The record the text holds, or null when it is not one JSON object whose values fit the fields.</summary>
    public static T? TryRead<T>(string? json) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var record = new T();
            foreach (var f in Fields(typeof(T)))
            {
                if (!Find(doc.RootElement, f.Name, out var value)) continue;
                if (!TryValue(value, f.FieldType, out var v)) return null;
                f.SetValue(record, v);
            }
            return record;
        }
        catch (JsonException) { return null; }
    }

    static bool Find(JsonElement obj, string name, out JsonElement value)
    {
        if (obj.TryGetProperty(name, out value)) return true;
        foreach (var p in obj.EnumerateObject())
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.Value; return true; }
        value = default;
        return false;
    }

    static bool TryValue(JsonElement e, Type type, out object? v)
    {
        v = null;
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.String) return false;
            v = e.GetString();
            return true;
        }
        // A server may quote its numbers; a null or a fraction is not a count.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) { v = n; return true; }
        if (e.ValueKind == JsonValueKind.String && int.TryParse(e.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) { v = n; return true; }
        return false;
    }
}
