using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace Hexhold.Engine;

/// <summary>
/// JSON for plain records: public fields and properties by exact name; fields the text does not name keep
/// their defaults, names the record does not have are skipped. Malformed text fails with a <see cref="FormatException"/>.
/// </summary>
public static class JsonUtility
{
    static readonly JavaScriptEncoder Encoder = JavaScriptEncoder.Create(UnicodeRanges.All);

    public static readonly JsonSerializerOptions Options = Make(false);
    static readonly JsonSerializerOptions Pretty = Make(true);

    static JsonSerializerOptions Make(bool indented)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            // Persian text stays readable in saved records and request bodies.
            Encoder = Encoder,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <exception cref="FormatException">The text is not JSON, is null, or does not fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json)
    {
        var value = Deserialize(json, typeof(T));
        if (value is null) throw new FormatException($"JSON text holds null, not a {typeof(T).Name}");
        return (T)value;
    }

    public static object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Deserialize(json, type) ?? throw new FormatException($"JSON text holds null, not a {type.Name}");
    }

    public static string ToJson(object? value, bool prettyPrint = false) =>
        value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Pretty : Options);

    /// <summary>Writes the values the text names into <paramref name="target"/>; nested records are filled in place.</summary>
    /// <exception cref="FormatException">The text is not a JSON object, or a value does not fit its field.</exception>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("JSON text is empty");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw Malformed(e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"JSON text holds a {doc.RootElement.ValueKind}, not an object");
            Overwrite(doc.RootElement, target);
        }
    }

    static object? Deserialize(string json, Type type)
    {
        if (json is null) throw new ArgumentNullException(nameof(json));
        if (string.IsNullOrWhiteSpace(json)) throw new FormatException("JSON text is empty");
        try { return JsonSerializer.Deserialize(json, type, Options); }
        catch (JsonException e) { throw Malformed(e); }
        catch (NotSupportedException e) { throw new FormatException($"JSON cannot fill a {type.Name}: {e.Message}", e); }
    }

    static FormatException Malformed(JsonException e) =>
        new($"malformed JSON{(e.LineNumber is { } l ? $" at line {l + 1}, byte {e.BytePositionInLine + 1}" : "")}: {e.Message}", e);

    static void Overwrite(JsonElement obj, object target)
    {
        var type = target.GetType();
        foreach (var prop in obj.EnumerateObject())
        {
            var member = (MemberInfo?)type.GetField(prop.Name, BindingFlags.Public | BindingFlags.Instance)
                         ?? type.GetProperty(prop.Name, BindingFlags.Public | BindingFlags.Instance);
            switch (member)
            {
                case FieldInfo f when !f.IsInitOnly:
                    f.SetValue(target, Value(prop.Value, f.FieldType, f.GetValue(target), prop.Name));
                    break;
                case PropertyInfo p when p.CanWrite && p.GetIndexParameters().Length == 0:
                    p.SetValue(target, Value(prop.Value, p.PropertyType, p.CanRead ? p.GetValue(target) : null, prop.Name));
                    break;
                case PropertyInfo p when p.CanRead && prop.Value.ValueKind == JsonValueKind.Object && IsRecord(p.PropertyType)
                                         && p.GetValue(target) is { } inner:
                    Overwrite(prop.Value, inner);
                    break;
            }
        }
    }

    static object? Value(JsonElement value, Type type, object? current, string name)
    {
        if (value.ValueKind == JsonValueKind.Object && current is not null && IsRecord(type) && !type.IsValueType)
        {
            Overwrite(value, current);
            return current;
        }
        try { return value.Deserialize(type, Options); }
        catch (JsonException e) { throw new FormatException($"JSON value of \"{name}\" does not fit {type.Name}: {e.Message}", e); }
    }

    // Plain records are filled in place; strings, collections and dictionaries are replaced whole.
    static bool IsRecord(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(t);
}
