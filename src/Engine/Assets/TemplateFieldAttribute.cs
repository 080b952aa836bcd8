/*
 * Sets the members of objects from stored JSON. FieldTable.For gives the cached table of a type,
 * CheckKeys tests names without touching an object, and Apply finds each member, converts its
 * value and sets it. Convert chooses by the member's type and calls itself for list items and
 * nested objects, while references go through ITemplateContext to the builder. Errors travel as
 * TemplateValueException, and each level puts its place in front, as in "field 'items': item 2:
 * field 'x': expected a number, found String".
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// Marks a non-public field or property that templates and scenes may set. Public instance
/// fields and public read-write properties are settable without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute;

/// <summary>
/// What a stored value may refer to while an instance is built: objects of the same template by
/// path, and assets by their bundle path.
/// </summary>
internal interface ITemplateContext
{
    /// <summary>
    /// Null means that there is no such object; ToReference makes that an error.
    /// </summary>
    GameObject? FindObject(string path);
    /// <summary>
    /// Null means that the asset is not at hand; ToReference reports it as not loaded.
    /// </summary>
    EngineObject? FindAsset(string assetPath, Type type);
}

/// <summary>
/// The settable members of one type, found once by reflection; values are converted from JSON
/// by the member's type (numbers, texts, bools, enums, colours, vectors, rects, quaternions,
/// assets {"asset": path}, objects and components of the template {"ref": path}, lists, arrays
/// and nested plain objects, among them curves: {"keys": [[time, value, in, out], ...], "wrapMode": "Loop"}).
/// </summary>
internal sealed class FieldTable
{
    /// <summary>
    /// Shared by all instantiations. A table does not change once its constructor has finished, so
    /// one copy can serve every caller.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldTable> s_tables = new();
    private readonly Dictionary<string, Member> _exact = new(StringComparer.Ordinal);
    /// <summary>
    /// Second choice of Find, for keys that differ from the member only in letter case.
    /// </summary>
    private readonly Dictionary<string, Member> _folded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Set takes the target as object, so a struct must be passed in its box for the change to
    /// stay.
    /// </summary>
    internal sealed record Member(string Name, Type Type, Action<object, object?> Set);

    private FieldTable(Type type)
    {
        // The walk up the base types ends at the first of these, so their own members cannot be
        // set from a file.
        var stopAt = new HashSet<Type> { typeof(object), typeof(ValueType), typeof(EngineObject), typeof(Component), typeof(Behaviour) };
        for (Type? t = type; t is not null && !stopAt.Contains(t); t = t.BaseType)
        {
            // DeclaredOnly takes one type at a time, which puts derived members first and also
            // reaches private members of base types, which reflection does not list for a derived
            // type.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo f in t.GetFields(flags))
            {
                // Leaves out read-only and constant fields, those marked as not stored, the
                // backing fields of auto-properties (their names hold '<') and non-public fields
                // without TemplateField.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotInTemplateAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))
                    || f.Name.Contains('<') || !(f.IsPublic || f.IsDefined(typeof(TemplateFieldAttribute))))
                    continue;
                Add(new Member(f.Name, f.FieldType, f.SetValue));
            }
            foreach (PropertyInfo p in t.GetProperties(flags))
            {
                // Asks for a non-public setter too, so a property with a private setter can be
                // opened by TemplateField; without the attribute the setter itself must be public.
                MethodInfo? set = p.GetSetMethod(nonPublic: true);
                if (set is null || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NotInTemplateAttribute))
                    || !(set.IsPublic || p.IsDefined(typeof(TemplateFieldAttribute))))
                    continue;
                Add(new Member(p.Name, p.PropertyType, p.SetValue));
            }
        }
    }

    private void Add(Member m)
    {
        // A member of a derived type hides a base member of the same name.
        _exact.TryAdd(m.Name, m);
        // Names that differ only in case share one entry here, and the first added keeps it.
        // Fields are added before properties, so with a field "speed" and a property "Speed" in
        // one type, "SPEED" finds the field.
        _folded.TryAdd(m.Name, m);
    }

    /// <summary>
    /// The constructor does not ask for the tables of member types, so a type that contains itself
    /// does not loop; nested tables are fetched when a value needs them.
    /// </summary>
    public static FieldTable For(Type type) => s_tables.GetOrAdd(type, static t => new FieldTable(t));

    public Member? Find(string name) =>
        _exact.TryGetValue(name, out var m) ? m : _folded.TryGetValue(name, out m) ? m : null;

    /// <summary>Checks that every key of <paramref name="fields"/> names a member; returns the message of the first that does not.</summary>
    public string? CheckKeys(JsonElement fields, Type type)
    {
        // No "fields" key was stored, which is valid.
        if (fields.ValueKind == JsonValueKind.Undefined)
            return null;
        if (fields.ValueKind != JsonValueKind.Object)
            return "\"fields\" is not an object";
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            Member? m = Find(p.Name);
            if (m is null)
                return $"{type.Name} has no field '{p.Name}'";
            // Goes into nested plain objects, so a wrong name deep inside is found before anything
            // is built. Objects inside lists are not entered; Convert checks their keys when it
            // builds them.
            if (p.Value.ValueKind == JsonValueKind.Object && IsPlain(m.Type)
                && For(m.Type).CheckKeys(p.Value, m.Type) is { } inner)
                return $"field '{p.Name}': {inner}";
        }
        return null;
    }

    /// <summary>Sets every stored field on <paramref name="target"/>.</summary>
    public void Apply(object target, JsonElement fields, ITemplateContext ctx)
    {
        // Covers the Undefined element of a component stored without fields.
        if (fields.ValueKind != JsonValueKind.Object)
            return;
        foreach (JsonProperty p in fields.EnumerateObject())
        {
            Member m = Find(p.Name) ?? throw new TemplateValueException($"{target.GetType().Name} has no field '{p.Name}'");
            object? value;
            try
            {
                value = Convert(p.Value, m.Type, ctx);
            }
            catch (TemplateValueException e)
            {
                throw new TemplateValueException($"field '{p.Name}': {e.Message}");
            }
            try
            {
                m.Set(target, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is ArgumentException or InvalidOperationException)
            {
                // Reflection wraps what a property setter throws, so the useful message is in the
                // inner exception. Setter errors of other types are not caught here.
                throw new TemplateValueException($"field '{p.Name}': {e.InnerException!.Message}");
            }
        }
    }

    /// <summary>
    /// Types that are filled member by member. Lists and arrays are kept out because Convert has
    /// its own branches for them, and a class needs a public parameterless constructor so that an
    /// empty one can be made.
    /// </summary>
    private static bool IsPlain(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !IsMathType(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// Types stored as number lists or special forms. A type added here also needs a branch in
    /// ToMath, whose last lines take whatever is left for a Rect.
    /// </summary>
    private static bool IsMathType(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect);

    public static object? Convert(JsonElement v, Type t, ITemplateContext ctx)
    {
        // A nullable type matches none of the tests below, so it is unwrapped first; JSON null
        // gives null and anything else is converted as the inner type.
        Type? nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, ctx);
        try
        {
            if (t == typeof(string))
                return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
            if (t == typeof(bool))
                return v.GetBoolean();
            if (t.IsEnum)
                return ToEnum(v, t);
            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (v.ValueKind != JsonValueKind.Number)
                    throw new TemplateValueException($"expected a number, found {v.ValueKind}");
                double d = v.GetDouble();
                // 3.0 passes for an int and 3.5 does not; without this test ChangeType would round
                // it.
                if (IsWhole(t) && d % 1 != 0)
                    throw new TemplateValueException($"{v.GetRawText()} is not a whole number");
                // Refuses values beyond the type's range: 300 for a byte ends as the "out of
                // range" message below.
                return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
            }
            if (IsMathType(t))
                return ToMath(v, t);
            if (t == typeof(Keyframe) && v.ValueKind == JsonValueKind.Array)
            {
                // The short form of a curve key: [time, value] or [time, value, in slope, out slope].
                float[] k = Floats(v, 2, 4, "a curve key");
                // Missing slopes are 0, so [1, 5] gives a key at time 1 with value 5 and both
                // slopes 0. A key written as an object skips this branch.
                return new Keyframe(k[0], k[1], k.Length > 2 ? k[2] : 0f, k.Length > 3 ? k[3] : 0f);
            }
            if (typeof(EngineObject).IsAssignableFrom(t))
                return ToReference(v, t, ctx);
            if (t.IsArray)
            {
                Type e = t.GetElementType()!;
                // Length also refuses values that are not lists, null included.
                var arr = Array.CreateInstance(e, Length(v));
                int i = 0;
                foreach (JsonElement x in v.EnumerateArray())
                    arr.SetValue(Item(x, e, ctx, i), i++);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                Type e = t.GetGenericArguments()[0];
                // The count goes to the constructor as capacity; the list starts empty and is
                // filled by Add.
                var list = (IList)Activator.CreateInstance(t, Length(v))!;
                int i = 0;
                foreach (JsonElement x in v.EnumerateArray())
                    list.Add(Item(x, e, ctx, i++));
                return list;
            }
            if (IsPlain(t))
            {
                if (v.ValueKind == JsonValueKind.Null && !t.IsValueType)
                    return null;
                if (v.ValueKind != JsonValueKind.Object)
                    throw new TemplateValueException($"expected an object for {t.Name}, found {v.ValueKind}");
                // For a struct this is its box. Apply changes that same box, so the values are
                // still there when it is returned. Members not named in the file keep what
                // construction gave them.
                object target = Activator.CreateInstance(t)!;
                FieldTable table = For(t);
                // Repeats the name check because objects inside lists have not passed through it
                // before.
                if (table.CheckKeys(v, t) is { } bad)
                    throw new TemplateValueException(bad);
                table.Apply(target, v, ctx);
                return target;
            }
        }
        catch (InvalidOperationException e)
        {
            // The JSON accessors throw this for a value of the wrong kind, such as a text for a
            // bool. TemplateValueException derives straight from Exception, so messages from
            // deeper levels pass these handlers unchanged.
            throw new TemplateValueException($"{v.GetRawText()} does not fit {t.Name}: {e.Message}");
        }
        catch (FormatException e)
        {
            throw new TemplateValueException($"{v.GetRawText()} does not fit {t.Name}: {e.Message}");
        }
        catch (InvalidCastException e)
        {
            throw new TemplateValueException($"{v.GetRawText()} does not fit {t.Name}: {e.Message}");
        }
        catch (OverflowException)
        {
            throw new TemplateValueException($"{v.GetRawText()} is out of range for {t.Name}");
        }
        // No branch took the type, as with a dictionary or an interface such as IList<T>.
        throw new TemplateValueException($"fields of type {t.Name} cannot be stored in templates");
    }

    private static bool IsWhole(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    private static int Length(JsonElement v) =>
        v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : throw new TemplateValueException($"expected a list, found {v.ValueKind}");

    private static object? Item(JsonElement x, Type e, ITemplateContext ctx, int i)
    {
        try
        {
            return Convert(x, e, ctx);
        }
        catch (TemplateValueException ex)
        {
            throw new TemplateValueException($"item {i}: {ex.Message}");
        }
    }

    private static object ToEnum(JsonElement v, Type t)
    {
        // A JSON number is taken as the enum's underlying value.
        if (v.ValueKind == JsonValueKind.Number)
            return Enum.ToObject(t, v.GetInt64());
        string text = v.GetString() ?? "";
        // Enum.TryParse would also accept digits written as text, so "3" is turned down here and
        // only names pass, in their exact letter case.
        bool numeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] == '-');
        if (!numeric && Enum.TryParse(t, text, ignoreCase: false, out object? value))
            return value!;
        throw new TemplateValueException($"'{text}' is not a value of {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
    }

    private static object ToMath(JsonElement v, Type t)
    {
        if (t == typeof(Color) || t == typeof(Color32))
        {
            // A list holds red, green and blue, then alpha, which is 1 when left out.
            Color c = v.ValueKind == JsonValueKind.String
                ? AssetDecoder.ParseColour(v.GetString()!)
                : Floats(v, 3, 4, t.Name) is var f ? new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f) : default;
            if (t == typeof(Color))
                return c;
            if (v.ValueKind != JsonValueKind.String)
            {
                // For Color32 the list means bytes, not fractions, so it is read again with all
                // four numbers required.
                float[] b = Floats(v, 4, 4, t.Name);
                return new Color32(Byte(b[0]), Byte(b[1]), Byte(b[2]), Byte(b[3]));
            }
            // A colour text gives channels as fractions, scaled here to bytes: 0.5 becomes 127.5,
            // which rounds to 128.
            return new Color32(Byte(c.r * 255), Byte(c.g * 255), Byte(c.b * 255), Byte(c.a * 255));
        }
        if (t == typeof(Quaternion))
        {
            // Two forms are accepted: {"euler": [x, y, z]}, or a list of the four components in
            // constructor order.
            if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("euler", out var euler))
            {
                float[] e = Floats(euler, 3, 3, "euler angles");
                return Quaternion.Euler(e[0], e[1], e[2]);
            }
            float[] q = Floats(v, 4, 4, t.Name);
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        if (t == typeof(Vector2))
        {
            float[] f = Floats(v, 2, 2, t.Name);
            return new Vector2(f[0], f[1]);
        }
        if (t == typeof(Vector3))
        {
            float[] f = Floats(v, 3, 3, t.Name);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (t == typeof(Vector4))
        {
            float[] f = Floats(v, 4, 4, t.Name);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        float[] r = Floats(v, 4, 4, t.Name);
        return new Rect(r[0], r[1], r[2], r[3]);
    }

    /// <summary>
    /// The range is tested before rounding, so 255.4 is refused although it would round to 255.
    /// </summary>
    private static byte Byte(float f) => f is < 0 or > 255
        ? throw new TemplateValueException($"{f} is outside 0..255")
        : (byte)MathF.Round(f);

    private static float[] Floats(JsonElement v, int min, int max, string what)
    {
        // Callers index the result up to min without further tests, and look at the length before
        // they read beyond it.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw new TemplateValueException(min == max
                ? $"{what} needs a list of {min} numbers"
                : $"{what} needs a list of {min} to {max} numbers");
        var f = new float[v.GetArrayLength()];
        int i = 0;
        // An entry that is not a number throws InvalidOperationException, which Convert turns into
        // a message that quotes the whole value.
        foreach (JsonElement x in v.EnumerateArray())
            f[i++] = x.GetSingle();
        return f;
    }

    private static object? ToReference(JsonElement v, Type t, ITemplateContext ctx)
    {
        // A stored null clears the reference and is not an error.
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw new TemplateValueException($"expected {{\"ref\": path}} or {{\"asset\": path}} for {t.Name}");
        if (v.TryGetProperty("ref", out var r))
        {
            string path = r.GetString() ?? "";
            // Tested before the lookup, so the message names the right form to use and not a
            // missing object.
            if (t != typeof(GameObject) && !typeof(Component).IsAssignableFrom(t))
                throw new TemplateValueException($"{t.Name} is an asset type: use {{\"asset\": path}}");
            GameObject go = ctx.FindObject(path)
                ?? throw new TemplateValueException($"no object at '{path}' in this template");
            if (t == typeof(GameObject))
                return go;
            // Components are added to all objects before any field is set, so the component is
            // found even on an object that comes later in the file.
            return go.GetComponent(t) ?? throw new TemplateValueException($"object '{path}' has no {t.Name}");
        }
        if (v.TryGetProperty("asset", out var a))
        {
            if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
                throw new TemplateValueException($"{t.Name} is a scene object type: use {{\"ref\": path}}");
            string path = a.GetString() ?? "";
            return ctx.FindAsset(path, t) ?? throw new TemplateValueException($"asset '{path}' ({t.Name}) is not loaded");
        }
        throw new TemplateValueException($"expected {{\"ref\": path}} or {{\"asset\": path}} for {t.Name}");
    }
}

/// <summary>A stored value that does not fit its field; the instantiation adds file and path.</summary>
internal sealed class TemplateValueException(string message) : Exception(message);
