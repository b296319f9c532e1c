/*
 * Fills object fields from JSON, led by the declared type of each field. SetFields matches JSON
 * properties to the target's settable fields and hands each value to Read, which wraps ReadCore,
 * where the conversion is chosen by type. Collections call Read again for their elements and
 * nested data goes back through SetFields, so the recursion follows the shape of the JSON. An
 * object path and a growing field path travel along for error messages. References are looked up
 * at once, so the objects and components they name must already exist under the root.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.Scenes;

/// <summary>
/// Turns template JSON into field values. References: {"$ref": "Child/Path"} to an object, its transform or a
/// component of the field's type inside the instantiated tree ("" is the root); {"$asset": "address"} to an asset.
/// Plain data types are created only as the declared type of a field, and only from registered assemblies.
/// </summary>
internal sealed class TemplateValueReader
{
    private readonly string _template;
    /// <summary>
    /// Null when values are read outside an instantiated tree; a "$ref" is then an error, while the
    /// other kinds of value still work.
    /// </summary>
    private readonly GameObject? _root;
    private readonly IAssetResolver? _resolver;
    private readonly TypeRegistry _types;

    public TemplateValueReader(string template, GameObject? root, IAssetResolver? resolver, TypeRegistry types)
    {
        _template = template;
        _root = root;
        _resolver = resolver;
        _types = types;
    }

    /// <summary>Sets every field named in <paramref name="fields"/> on <paramref name="target"/>.</summary>
    public object SetFields(object target, JsonElement fields, string objectPath, string fieldPrefix)
    {
        // Fields are set one at a time in JSON order, so an error part-way leaves the earlier ones
        // already changed. A name that occurs twice is set twice and the later value stays.
        var settable = SerializedFields.Of(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            string fieldPath = fieldPrefix + property.Name;
            if (!settable.TryGetValue(property.Name, out var field))
                throw Error(objectPath, fieldPath, $"{target.GetType().Name} has no settable field of that name.");
            var value = Read(field.FieldType, property.Value, objectPath, fieldPath);
            field.SetValue(target, value);
        }
        // ReadPlainData passes structs in boxed form. The setter changes that box, so the caller
        // has to use this returned object to see the new values.
        return target;
    }

    public object? Read(Type type, JsonElement value, string objectPath, string fieldPath)
    {
        // Conversion calls report bad input with general exceptions, such as an OverflowException
        // for 300 in a byte field. They are turned into a TemplateException here, where the object
        // and field are known, with the first exception kept as the inner one.
        try
        {
            return ReadCore(type, value, objectPath, fieldPath);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException or InvalidOperationException or ArgumentException)
        {
            throw Error(objectPath, fieldPath, $"cannot read {value.ValueKind} as {type.Name} ({ex.Message}).", ex);
        }
    }

    private object? ReadCore(Type type, JsonElement value, string objectPath, string fieldPath)
    {
        // Gives int for int? and null for a type that is not Nullable. JSON null is therefore
        // accepted for int? and for reference types, but refused for a plain int.
        var underlying = Nullable.GetUnderlyingType(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null)
                throw Error(objectPath, fieldPath, $"{type.Name} cannot be null.");
            return null;
        }
        // From here on int? is handled as int; boxing makes the result fit either kind of field.
        type = underlying ?? type;
        if (type == typeof(string))
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Mismatch(objectPath, fieldPath, "a string", value);
        // Has to come before the number branch, because bool also counts as primitive and would be
        // asked for a number there.
        if (type == typeof(bool))
            return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Mismatch(objectPath, fieldPath, "true or false", value);
        if (type.IsEnum)
            return ReadEnum(type, value, objectPath, fieldPath);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (value.ValueKind != JsonValueKind.Number)
                throw Mismatch(objectPath, fieldPath, "a number", value);
            if (!IsWhole(type))
                return Convert.ChangeType(value.GetDouble(), type, CultureInfo.InvariantCulture);
            // Goes through decimal because it holds a long exactly, which double does not above
            // 2^53. A value written 3.0 passes, since its remainder is zero; 3.5 fails, and so
            // does 1e40, which is outside decimal's range.
            if (!value.TryGetDecimal(out decimal whole) || whole % 1 != 0)
                throw Error(objectPath, fieldPath, $"{type.Name} needs a whole number.");
            // Range is checked by this conversion: -1 for a uint overflows, and Read reports it
            // with the field's path.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        // The "is var" pattern always matches and only gives the array a name, so the default
        // branch is not taken. ReadFloats has already enforced the length, which makes the
        // indexing valid.
        if (type == typeof(Vector2))
            return ReadFloats(value, 2, objectPath, fieldPath) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (type == typeof(Vector3))
            return ReadFloats(value, 3, objectPath, fieldPath) is var v3 ? new Vector3(v3[0], v3[1], v3[2]) : default;
        if (type == typeof(Vector4))
            return ReadFloats(value, 4, objectPath, fieldPath) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (type == typeof(Quaternion))
            return ReadQuaternion(value, objectPath, fieldPath);
        if (type == typeof(Color))
            return ReadColor(value, objectPath, fieldPath);
        // Must stay ahead of ReadPlainData: engine objects are only referred to by path or
        // address, not built from the JSON.
        if (typeof(EngineObject).IsAssignableFrom(type))
            return ReadReference(type, value, objectPath, fieldPath);
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadArray(type.GetElementType()!, value, objectPath, fieldPath);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Reading through an array first gives list elements the same checks and the same
            // indexed error paths as array elements.
            var items = ReadArray(type.GetGenericArguments()[0], value, objectPath, fieldPath);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            return ReadDictionary(type, value, objectPath, fieldPath);
        // Whatever matched nothing above ends here. A Dictionary<int, string> or a two-dimensional
        // array is refused, because IsRegistered turns down constructed generics and arrays.
        return ReadPlainData(type, value, objectPath, fieldPath);
    }

    /// <summary>
    /// Meaningful only for types that passed the numeric test, as it answers true for everything
    /// except the three fractional types.
    /// </summary>
    private static bool IsWhole(Type type) => type != typeof(float) && type != typeof(double) && type != typeof(decimal);

    private object ReadEnum(Type type, JsonElement value, string objectPath, string fieldPath)
    {
        // Names are case-sensitive, and a string that matches no name falls through to the error
        // below.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named))
            return named!;
        // The number is not compared with the declared members, so a combination of flags such as
        // 1 | 4 can be written as 5.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number))
            return Enum.ToObject(type, number);
        throw Error(objectPath, fieldPath, $"\"{value}\" is not a value of {type.Name}.");
    }

    private float[] ReadFloats(JsonElement value, int count, string objectPath, string fieldPath)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        // Checking the elements too gives one clear message instead of a conversion error from
        // GetSingle.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count
            || value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number))
            throw Error(objectPath, fieldPath, $"needs an array of {count} numbers.");
        return value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
    }

    private Quaternion ReadQuaternion(JsonElement value, string objectPath, string fieldPath)
    {
        // The length selects the meaning: three numbers are Euler angles, four are x, y, z, w. Any
        // other length or kind falls to the four-number read, which raises the error.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var e = ReadFloats(value, 3, objectPath, fieldPath);
            return Euler.ToQuaternion(e[0], e[1], e[2]);
        }
        var q = ReadFloats(value, 4, objectPath, fieldPath);
        // Scales the four numbers to unit length, so [0, 0, 0, 2] reads as the identity rotation.
        return Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
    }

    private Color ReadColor(JsonElement value, string objectPath, string fieldPath)
    {
        if (value.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(value.GetString(), out var parsed) ? parsed : throw Error(objectPath, fieldPath, $"\"{value.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA).");
        // Three numbers use the constructor without alpha; anything that is neither text nor three
        // long must be four numbers.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 3)
        {
            var c3 = ReadFloats(value, 3, objectPath, fieldPath);
            return new Color(c3[0], c3[1], c3[2]);
        }
        var c = ReadFloats(value, 4, objectPath, fieldPath);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    private object? ReadReference(Type type, JsonElement value, string objectPath, string fieldPath)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Error(objectPath, fieldPath, "a reference needs {\"$ref\": \"path\"} or {\"$asset\": \"address\"}.");
        // "$ref" is tried first and wins if both keys are present. A key whose value is not a
        // string is passed over.
        if (value.TryGetProperty("$ref", out var refPath) && refPath.ValueKind == JsonValueKind.String)
            return ResolveReference(type, refPath.GetString()!, objectPath, fieldPath);
        if (value.TryGetProperty("$asset", out var address) && address.ValueKind == JsonValueKind.String)
        {
            var asset = _resolver?.LoadAsset(address.GetString()!, type);
            // A missing asset, or having no resolver, is only logged and the field becomes null,
            // so the rest of the template still loads. A "$ref" that finds nothing is an error
            // instead.
            if (asset is null)
                Log.Warning($"Template \"{_template}\", object \"{objectPath}\", field \"{fieldPath}\": asset \"{address.GetString()}\" ({type.Name}) was not found.");
            return asset;
        }
        throw Error(objectPath, fieldPath, "a reference needs {\"$ref\": \"path\"} or {\"$asset\": \"address\"}.");
    }

    private object ResolveReference(Type type, string path, string objectPath, string fieldPath)
    {
        if (_root is null)
            throw Error(objectPath, fieldPath, "object references are only valid inside a template.");
        // "." needs this test because Find would look for a child of that name. Other paths start
        // below the root, so the root's own name is not part of them.
        var target = path is "" or "." ? _root.Transform : _root.Transform.Find(path);
        if (target is null)
            throw Error(objectPath, fieldPath, $"no object at \"{path}\" in the template.");
        // A field declared as plain EngineObject receives the game object, not its transform or
        // another component.
        if (type == typeof(GameObject) || type == typeof(EngineObject))
            return target.GameObject;
        if (type == typeof(Transform))
            return target;
        if (typeof(Component).IsAssignableFrom(type))
            return target.GameObject.GetComponent(type) ?? throw Error(objectPath, fieldPath, $"object \"{path}\" has no {type.Name}.");
        throw Error(objectPath, fieldPath, $"{type.Name} cannot refer to an object in the template.");
    }

    private Array ReadArray(Type elementType, JsonElement value, string objectPath, string fieldPath)
    {
        if (value.ValueKind != JsonValueKind.Array)
            throw Mismatch(objectPath, fieldPath, "an array", value);
        var array = Array.CreateInstance(elementType, value.GetArrayLength());
        int i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index joins the path, so an error in the third element of Items is reported at
            // "Items[2]".
            array.SetValue(Read(elementType, item, objectPath, $"{fieldPath}[{i}]"), i);
            i++;
        }
        return array;
    }

    private object ReadDictionary(Type type, JsonElement value, string objectPath, string fieldPath)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw Mismatch(objectPath, fieldPath, "an object", value);
        var valueType = type.GetGenericArguments()[1];
        var dictionary = (IDictionary)Activator.CreateInstance(type)!;
        // Assigning through the indexer lets the last of several equal keys win, where Add would
        // throw. The key extends the path, as in "Stats.speed".
        foreach (var property in value.EnumerateObject())
            dictionary[property.Name] = Read(valueType, property.Value, objectPath, $"{fieldPath}.{property.Name}");
        return dictionary;
    }

    private object ReadPlainData(Type type, JsonElement value, string objectPath, string fieldPath)
    {
        // The registry check limits which types a template can bring into being. Classes also need
        // a public parameterless constructor; structs do not, since Activator can create their
        // default value.
        bool creatable = !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type)
            && _types.IsRegistered(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);
        if (!creatable)
            throw Error(objectPath, fieldPath, $"{type.FullName} cannot be created from a template.");
        if (value.ValueKind != JsonValueKind.Object)
            throw Mismatch(objectPath, fieldPath, "an object", value);
        var instance = Activator.CreateInstance(type)!;
        // The added dot makes nested paths read "Stats.Speed". Fields the JSON leaves out keep
        // what the constructor or the struct default gave them.
        return SetFields(instance, value, objectPath, fieldPath + ".");
    }

    private TemplateException Mismatch(string objectPath, string fieldPath, string wanted, JsonElement value) =>
        Error(objectPath, fieldPath, $"needs {wanted}, found {value.ValueKind}.");

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// conditional and ?? expressions.
    /// </summary>
    private TemplateException Error(string objectPath, string fieldPath, string problem, Exception? inner = null) =>
        new(_template, objectPath, fieldPath, problem, inner);
}
