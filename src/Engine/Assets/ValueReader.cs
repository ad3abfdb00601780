using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace GameShell.Engine.Assets;

/// <summary>
/// Turns the JSON of a template field or data-asset field into a value of the field's type.
/// {"$asset": "package/path.png"} names an asset; {"$ref": "Child/Path"} names an object of the same
/// template (its node or one of its components, by the field's type). An array fills a struct's fields in
/// declaration order ([x, y] for a vector, [r, g, b, a] for a colour); an object sets fields by name.
/// </summary>
internal sealed class ValueReader
{
    public const string AssetKey = "$asset";
    public const string RefKey = "$ref";

    private readonly Func<string, Type, object?> _asset;
    private readonly Func<string, Type, object?> _reference;

    public ValueReader(Func<string, Type, object?> asset, Func<string, Type, object?> reference)
    {
        _asset = asset;
        _reference = reference;
    }

    /// <summary>Sets the named fields of a target from the properties of a JSON object, skipping the listed keys.</summary>
    public void SetFields(object target, JsonElement obj, params string[] skip)
    {
        foreach (var (field, value) in ReadFields(target.GetType(), obj, skip)) field.SetValue(target, value);
    }

    /// <summary>The fields of a type named by the properties of a JSON object, with their values.</summary>
    public IEnumerable<(FieldInfo Field, object? Value)> ReadFields(Type type, JsonElement obj, params string[] skip)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (skip.Contains(p.Name)) continue;
            var field = SerializedFields.Find(type, p.Name) ?? throw new InvalidDataException($"{type.Name} has no field '{p.Name}'");
            yield return (field, Read(p.Value, field.FieldType, $"{type.Name}.{p.Name}"));
        }
    }

    public object? Read(JsonElement e, Type type, string where)
    {
        try { return ReadValue(e, type, where); }
        catch (Exception x) when (x is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new InvalidDataException($"{where}: {x.Message}", x);
        }
    }

    private object? ReadValue(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(AssetKey, out var asset)) return _asset(asset.GetString()!, type);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(RefKey, out var path)) return _reference(path.GetString()!, type);
        var under = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null) return under != null || !type.IsValueType ? null : Activator.CreateInstance(type);
        type = under ?? type;
        if (type == typeof(string)) return e.GetString();
        if (type == typeof(bool)) return e.GetBoolean();
        if (type.IsEnum)
            return e.ValueKind == JsonValueKind.String ? Enum.Parse(type, e.GetString()!, ignoreCase: true) : Enum.ToObject(type, e.GetInt64());
        if (type.IsPrimitive || type == typeof(decimal))
        {
            object n = type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? e.GetDouble() : e.GetInt64();
            return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
        }
        if ((type == typeof(Color) || type == typeof(Color32)) && e.ValueKind == JsonValueKind.String) return ReadHexColor(e.GetString()!, type);
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = e.EnumerateArray().Select((x, i) => ReadValue(x, elementType, $"{where}[{i}]")).ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var elementType = type.GetGenericArguments()[0];
            int i = 0;
            foreach (var x in e.EnumerateArray()) list.Add(ReadValue(x, elementType, $"{where}[{i++}]"));
            return list;
        }
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null))
            throw new InvalidDataException($"{where}: a {type.Name} is given as {{\"{AssetKey}\": path}} or {{\"{RefKey}\": path}}");
        var target = Activator.CreateInstance(type)!;
        if (e.ValueKind == JsonValueKind.Array) FillInOrder(target, e, where);
        else SetFields(target, e);
        return target;
    }

    private void FillInOrder(object target, JsonElement array, string where)
    {
        var fields = target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public);
        int count = array.GetArrayLength();
        if (count > fields.Length) throw new InvalidDataException($"{where}: {count} values for {fields.Length} fields");
        int i = 0;
        foreach (var x in array.EnumerateArray()) { fields[i].SetValue(target, ReadValue(x, fields[i].FieldType, where)); i++; }
        // Three colour values mean an opaque colour.
        if (count == 3 && target is Color) fields[3].SetValue(target, 1f);
        if (count == 3 && target is Color32) fields[3].SetValue(target, (byte)255);
    }

    private static object ReadHexColor(string text, Type type)
    {
        var hex = text.TrimStart('#');
        if (hex.Length is not (6 or 8)) throw new FormatException($"'{text}' is not #RRGGBB or #RRGGBBAA");
        uint v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        var c = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return type == typeof(Color32) ? c : new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    }
}
