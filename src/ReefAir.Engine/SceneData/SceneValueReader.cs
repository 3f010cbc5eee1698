/*
 * Scene data reaches a component through SetMembers or SetMember, which look a JSON key up in
 * SceneMembers, convert its value with TryRead, test the range and store the result by reflection.
 * TryRead is the central switch: it picks a reader by the JSON shape first and the target type
 * second, and the array and record readers call back into it, so values nest to whatever depth the
 * types do. Readers share one convention: false means a fault is already in the shared error list,
 * true means the out value can be used, even when it is null. Loops carry on after a bad element
 * so that one load reports as much as it can. Owner has to be set before a component's fields are
 * read, because references are resolved from it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using ReefAir.Engine.Maths;

namespace ReefAir.Engine.SceneData;

/// <summary>
/// Turns one JSON value into a value of a field's type: numbers, bools, strings, enums (by name or
/// number), vectors, rotations (Euler degrees), colours, arrays and lists, nested records, references
/// to scene objects and components, and named assets. Every fault is added to the error list with its
/// file and path and the read returns false; nothing is thrown. Runs once per load, so plain
/// reflection is fine here; member lookups are cached per type by <see cref="SceneMembers"/>.
/// </summary>
internal sealed class SceneValueReader(SceneErrors errors, AssetRegistry? assets, Scene? scene)
{
    /// <summary>
    /// Type.Name gives the runtime name, "Single" for float and "Int32" for int; this table lets
    /// messages use the C# word that stands in the component's source.
    /// </summary>
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(bool)] = "bool", [typeof(string)] = "string", [typeof(float)] = "float", [typeof(double)] = "double",
        [typeof(int)] = "int", [typeof(long)] = "long", [typeof(short)] = "short", [typeof(byte)] = "byte",
        [typeof(uint)] = "uint", [typeof(ulong)] = "ulong", [typeof(ushort)] = "ushort", [typeof(sbyte)] = "sbyte",
        [typeof(decimal)] = "decimal",
    };

    /// <summary>The object whose component is being filled; relative references start from it.</summary>
    public GameObject? Owner { get; set; }

    /// <summary>
    /// This is the list the constructor was given, not a copy. SceneBuild.Run destroys the objects
    /// it created when that list holds even one entry, so adding a fault here fails the whole load.
    /// </summary>
    public SceneErrors Errors => errors;

    /// <summary>
    /// The order of the tests below matters, because later branches are broader and would catch
    /// types meant for earlier ones. Callers must test the returned bool and not the value: an
    /// allowed null gives true with a null value.
    /// </summary>
    public bool TryRead(JsonElement e, Type type, string file, string path, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Object)
        {
            // The key decides before the type does, so an object with a "ref" key is read as a
            // reference even where the field is a record. If both keys are present "ref" wins, and
            // TryReadReference then reports "asset" as an unknown key.
            if (e.TryGetProperty("ref", out _)) return TryReadReference(e, type, file, path, out value);
            if (e.TryGetProperty("asset", out _)) return TryReadAsset(e, type, file, path, out value);
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits classes, interfaces and Nullable value types; a plain float or struct has
            // no null to store. This test needs the type as declared, so it comes before Nullable
            // is stripped.
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return true;
            return Fail(file, path, $"null is not allowed for {Describe(type)}");
        }
        // From here a float? is read as a float. Reflection accepts a boxed float for a float?
        // member, so nothing needs wrapping again.
        type = Nullable.GetUnderlyingType(type) ?? type;

        // Registered converters come before the built-in readers, so a converter registered for a
        // type handled below replaces that handling.
        if (SceneConverters.TryGet(type, out var convert))
        {
            // JsonElement getters throw InvalidOperationException when the value is of another
            // JSON kind, so a converter may call GetString or GetDouble without checking first and
            // the mistake still becomes a fault with its path.
            try
            {
                value = convert(e);
                return true;
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException)
            {
                return Fail(file, path, ex.Message);
            }
        }
        if (type == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.String) return Mismatch(e, type, file, path);
            value = e.GetString();
            return true;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Mismatch(e, type, file, path);
            value = e.GetBoolean();
            return true;
        }
        if (type.IsEnum) return TryReadEnum(e, type, file, path, out value);
        // char, nint and nuint count as primitive but cannot be converted from decimal by
        // Convert.ChangeType, so they are kept out; decimal is not primitive to reflection and is
        // named separately.
        if ((type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint)) || type == typeof(decimal)) return TryReadNumber(e, type, file, path, out value);
        if (type == typeof(Vector2)) return TryReadFloats(e, type, 2, file, path, f => new Vector2(f[0], f[1]), out value);
        if (type == typeof(Vector3)) return TryReadFloats(e, type, 3, file, path, f => new Vector3(f[0], f[1], f[2]), out value);
        if (type == typeof(Vector4)) return TryReadFloats(e, type, 4, file, path, f => new Vector4(f[0], f[1], f[2], f[3]), out value);
        // A rotation is written as three angles although a Quaternion has four components, hence
        // the count of 3.
        if (type == typeof(Quaternion)) return TryReadFloats(e, type, 3, file, path, f => Euler.ToQuaternion(f[0], f[1], f[2]), out value);
        if (type == typeof(ColorRgba)) return TryReadColor(e, file, path, out value);
        // This comes before the record reader so that a type with an implicit conversion from
        // ColorRgba takes the colour forms, such as a hex string, instead of an object of its
        // fields.
        if (ImplicitFromColor(type) is { } fromColor)
        {
            if (!TryReadColor(e, file, path, out var c)) return false;
            value = fromColor.Invoke(null, [c]);
            return true;
        }
        if (type.IsArray && type.GetArrayRank() == 1) return TryReadArray(e, type.GetElementType()!, file, path, asList: null, out value);
        // Must stay above the interface test: IReadOnlyList<T> is an interface and would be
        // refused there, though a List<T> can fill it.
        if (ListElementType(type) is { } list) return TryReadArray(e, list.Element, file, path, list.List, out value);
        // Real references and assets have returned by now, so what arrives here is a plain value.
        // Without this stop the record reader would try to construct a new component that belongs
        // to no object.
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return Fail(file, path, $"expected a reference {{\"ref\": \"path\"}} for {Describe(type)}, found {KindOf(e)}");
        if (type.IsInterface || type.IsAbstract)
            return Fail(file, path, $"{Describe(type)} is abstract; only a reference or an asset can fill it");
        // A field of type object gives no hint of what to build. It can still be filled by a
        // reference, which was handled at the top.
        if (type.IsPointer || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
            return Fail(file, path, $"a field of type {Describe(type)} cannot be set from scene data");
        return TryReadRecord(e, type, file, path, out value);
    }

    /// <summary>Reads a colour for converters; throws <see cref="FormatException"/> on bad input.</summary>
    internal static ColorRgba ParseColor(JsonElement e)
    {
        // Throws instead of recording because a converter knows neither file nor path; TryRead
        // catches the FormatException and adds both.
        var problem = ColorProblem(e, out var color);
        return problem is null ? color : throw new FormatException(problem);
    }

    /// <summary>
    /// Builds the type's name as C# source would show it, calling itself for the inner types.
    /// Nullable is unwrapped before the generic case, so a list of optional floats reads
    /// "List&lt;float?&gt;" and not "List&lt;Nullable&lt;float&gt;&gt;".
    /// </summary>
    internal static string Describe(Type type)
    {
        if (Keywords.TryGetValue(type, out var k)) return k;
        if (Nullable.GetUnderlyingType(type) is { } u) return Describe(u) + "?";
        if (type.IsArray) return Describe(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            // The runtime name of a generic type ends in a backtick and its argument count, as in
            // "List`1"; the slice keeps "List".
            var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
            return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(Describe))}>";
        }
        return type.Name;
    }

    internal static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Returns false in every case, so a reader can record a fault and leave in one statement, and
    /// the checks below can put it at the end of an || chain.
    /// </summary>
    private bool Fail(string file, string path, string message)
    {
        errors.Add(file, path, message);
        return false;
    }

    private bool Mismatch(JsonElement e, Type type, string file, string path) =>
        Fail(file, path, $"expected {Expected(type)} for {Describe(type)}, found {KindOf(e)}");

    private static string Expected(Type type) =>
        type == typeof(string) ? "a string" : type == typeof(bool) ? "true or false" : type.IsEnum ? "a name or number" : "a number";

    /// <summary>
    /// Floating types go through double and the others through decimal, which holds every long and
    /// ulong exactly where a double starts to round above 2^53.
    /// </summary>
    private bool TryReadNumber(JsonElement e, Type type, string file, string path, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return Mismatch(e, type, file, path);
        if (type == typeof(float) || type == typeof(double))
        {
            var d = e.GetDouble();
            // A literal such as 1e400 parses to infinity without an exception, and 1e39 is a fine
            // double but would become infinity as a float; both are refused.
            if (!double.IsFinite(d) || (type == typeof(float) && Math.Abs(d) > float.MaxValue))
                return Fail(file, path, $"{e.GetRawText()} is out of range for {Describe(type)}");
            // The cast to object keeps a float boxed as a float. Without it the conditional would
            // widen both arms to double, and the unboxing cast in TryReadFloats would throw.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        if (!e.TryGetDecimal(out var m))
            return Fail(file, path, $"{e.GetRawText()} is out of range for {Describe(type)}");
        // Convert.ChangeType would round 2.5 to 2 without complaint, so fractions are refused
        // first. The value counts and not the spelling: 3.0 and 1e3 pass as 3 and 1000.
        if (type != typeof(decimal) && m != decimal.Truncate(m))
            return Fail(file, path, $"{e.GetRawText()} is not a whole number, as {Describe(type)} needs");
        // The conversion does the range check for each integer type: 300 for a byte or -1 for a
        // uint overflows and becomes a fault.
        try
        {
            value = Convert.ChangeType(m, type, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception ex) when (ex is OverflowException or InvalidCastException)
        {
            return Fail(file, path, $"{e.GetRawText()} is out of range for {Describe(type)}");
        }
    }

    private bool TryReadEnum(JsonElement e, Type type, string file, string path, out object? value)
    {
        value = null;
        var flags = type.IsDefined(typeof(FlagsAttribute));
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Enum.TryParse would also take "3" or an undefined name list; only declared names count here.
            ulong bits = 0;
            // Only a [Flags] enum is split at commas; for others the whole text must be one name.
            // With A = 1 and C = 4, "A, C" gives 0 | 1 | 4 = 5.
            foreach (var part in flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text])
            {
                if (!Enum.GetNames(type).Contains(part, StringComparer.Ordinal))
                    return Fail(file, path, $"'{part}' is not a {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
                bits |= Convert.ToUInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
            }
            value = Enum.ToObject(type, bits);
            return true;
        }
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Reading as the underlying type applies its limits and the whole-number rule before
            // the value becomes an enum.
            if (!TryReadNumber(e, Enum.GetUnderlyingType(type), file, path, out var n)) return false;
            var candidate = Enum.ToObject(type, n!);
            // A plain enum accepts only declared values. Flags are exempt because a combination
            // such as 5 often has no name of its own.
            if (!flags && !Enum.IsDefined(type, candidate))
                return Fail(file, path, $"{e.GetRawText()} is not a {type.Name} value ({string.Join(", ", Enum.GetNames(type))})");
            value = candidate;
            return true;
        }
        return Mismatch(e, type, file, path);
    }

    /// <summary>
    /// Serves the vectors and the rotation: the caller gives the count and a function that builds
    /// the value. That function runs only when all the numbers were read, so it can index the array
    /// without checks.
    /// </summary>
    private bool TryReadFloats(JsonElement e, Type type, int count, string file, string path, Func<float[], object> build, out object? value)
    {
        value = null;
        // "Quaternion" would suggest four numbers, so the message names the form that is expected.
        var what = type == typeof(Quaternion) ? "a rotation in Euler degrees [x, y, z]" : Describe(type);
        if (e.ValueKind != JsonValueKind.Array) return Fail(file, path, $"expected an array of {count} numbers for {what}, found {KindOf(e)}");
        var n = e.GetArrayLength();
        if (n != count) return Fail(file, path, $"expected {count} numbers for {what}, found {n}");
        var f = new float[count];
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A bad number is recorded under its own index and the loop goes on, so [“a”, 1, “b”]
            // reports elements 0 and 2.
            if (TryReadNumber(item, typeof(float), file, JsonPaths.Index(path, i), out var v)) f[i] = (float)v!;
            else ok = false;
            i++;
        }
        if (!ok) return false;
        value = build(f);
        return true;
    }

    private bool TryReadColor(JsonElement e, string file, string path, out object? value)
    {
        value = null;
        var problem = ColorProblem(e, out var color);
        if (problem is not null) return Fail(file, path, problem);
        value = color;
        return true;
    }

    /// <summary>
    /// Holds the colour rules for both callers, TryReadColor, which records the problem, and
    /// ParseColor, which throws it. Null means success; on a problem the colour must not be used.
    /// </summary>
    private static string? ColorProblem(JsonElement e, out ColorRgba color)
    {
        color = default;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            return ColorRgba.TryParseHex(s, out color) ? null : $"'{s}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")";
        }
        if (e.ValueKind != JsonValueKind.Array) return $"expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] from 0 to 1), found {KindOf(e)}";
        var n = e.GetArrayLength();
        if (n is not (3 or 4)) return $"expected 3 or 4 numbers for a colour, found {n}";
        // Alpha starts at 1, so [1, 0.5, 0] becomes the opaque 1, 0.5, 0, 1. The length test above
        // keeps the index within these four slots.
        Span<float> c = [0, 0, 0, 1];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return $"colour channel {i} is {KindOf(item)}, not a number";
            var v = item.GetDouble();
            // Channels are 0..1; a 255 here is almost surely a byte value written by mistake.
            if (v is < 0 or > 1) return $"colour channel {i} is {item.GetRawText()}; channels go from 0 to 1";
            c[i++] = (float)v;
        }
        color = new ColorRgba(c[0], c[1], c[2], c[3]);
        return null;
    }

    /// <summary>
    /// Reads both arrays and lists: a null asList asks for an array, otherwise it is the concrete
    /// List&lt;T&gt; to build. Elements go through TryRead, so they may be records, references or
    /// arrays themselves.
    /// </summary>
    private bool TryReadArray(JsonElement e, Type elementType, string file, string path, Type? asList, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Fail(file, path, $"expected an array for {Describe(asList ?? elementType.MakeArrayType())}, found {KindOf(e)}");
        var items = Array.CreateInstance(elementType, e.GetArrayLength());
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (TryRead(item, elementType, file, JsonPaths.Index(path, i), out var v)) items.SetValue(v, i);
            else ok = false;
            i++;
        }
        if (!ok) return false;
        if (asList is null)
        {
            value = items;
            return true;
        }
        // The argument is the list's capacity, not its count; the list starts empty and Add fills
        // it in file order.
        var list = (IList)Activator.CreateInstance(asList, items.Length)!;
        foreach (var item in items) list.Add(item);
        value = list;
        return true;
    }

    /// <summary>For List&lt;T&gt; and the list interfaces it implements: T and the concrete list type to build.</summary>
    private static (Type Element, Type List)? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        // A List<T> can be stored in a field of each type accepted here. Other collections get
        // null and go on to the later tests in TryRead.
        if (def != typeof(List<>) && def != typeof(IList<>) && def != typeof(IReadOnlyList<>) && def != typeof(ICollection<>)
            && def != typeof(IReadOnlyCollection<>) && def != typeof(IEnumerable<>)) return null;
        var element = type.GetGenericArguments()[0];
        return (element, typeof(List<>).MakeGenericType(element));
    }

    private static MethodInfo? ImplicitFromColor(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // Conversions out of a type are also named op_Implicit, so the return type has to be
            // checked to find the one that produces it.
            if (m.Name != "op_Implicit" || m.ReturnType != type) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(ColorRgba)) return m;
        }
        return null;
    }

    /// <summary>
    /// Builds the instance, sets the remaining keys as members, then runs its own check. Value
    /// types and classes with a parameterless constructor start from their defaults, so a key left
    /// out is no fault; other classes are built through a constructor, where a parameter without a
    /// default must have a key.
    /// </summary>
    private bool TryReadRecord(JsonElement e, Type type, string file, string path, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Fail(file, path, $"expected an object with the fields of {Describe(type)}, found {KindOf(e)}");
        // Holds the keys the constructor consumed, spelled as in the file. Parameters match
        // without regard to case but members match exactly, so without this set a key "width" used
        // for parameter Width would be looked up again as a member and reported as unknown.
        var used = new HashSet<string>(StringComparer.Ordinal);
        object instance;
        var ok = true;
        try
        {
            // Non-public constructors count here, so a type can keep its parameterless one private
            // and still be filled from a scene.
            var plain = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (type.IsValueType || plain is not null)
            {
                instance = plain is not null ? plain.Invoke(null) : Activator.CreateInstance(type)!;
            }
            else
            {
                // A positional record: fill its constructor by parameter name, then set the rest as members.
                var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault();
                if (ctor is null) return Fail(file, path, $"{Describe(type)} has no public constructor to build it with");
                var ps = ctor.GetParameters();
                var args = new object?[ps.Length];
                for (var i = 0; i < ps.Length; i++)
                {
                    var p = ps[i];
                    JsonProperty? key = null;
                    foreach (var x in e.EnumerateObject())
                        if (string.Equals(x.Name, p.Name, StringComparison.OrdinalIgnoreCase)) { key = x; break; }
                    if (key is not { } k)
                    {
                        // A missing argument is recorded without leaving the loop, so all the
                        // missing and bad arguments show up together.
                        if (p.HasDefaultValue) args[i] = p.DefaultValue;
                        else { errors.Add(file, path, $"missing '{p.Name}', which {Describe(type)} needs"); ok = false; }
                        continue;
                    }
                    used.Add(k.Name);
                    var at = JsonPaths.Property(path, k.Name);
                    // The range is read from the parameter because constructor arguments do not
                    // pass through SetMember, which checks the range of members.
                    if (TryRead(k.Value, p.ParameterType, file, at, out var v) && InRange(p.GetCustomAttribute<SceneRangeAttribute>(), v, file, at)) args[i] = v;
                    else ok = false;
                }
                // Failed slots in args are still null, so the constructor must not run with them.
                if (!ok) return false;
                instance = ctor.Invoke(args);
            }
        }
        catch (TargetInvocationException ex)
        {
            // Reflection wraps what a constructor throws; the inner message is the one that tells
            // the scene's author something.
            return Fail(file, path, $"building {Describe(type)} failed: {ex.InnerException?.Message ?? ex.Message}");
        }
        if (!SetMembers(instance, e, file, path, used)) ok = false;
        // The record's own check runs last and only when all went well, since values left at their
        // defaults could make it report a second, misleading fault.
        if (!ok || !FitsTogether(instance, file, path)) return false;
        value = instance;
        return true;
    }

    /// <summary>Checks a filled record or component's own rules (see <see cref="ISceneChecked"/>).</summary>
    public bool FitsTogether(object instance, string file, string path) =>
        instance is not ISceneChecked c || c.CheckScene() is not { } problem || Fail(file, path, problem);

    /// <summary>
    /// Without a range attribute the value passes, and so does null, so an optional number may be
    /// left null.
    /// </summary>
    private bool InRange(SceneRangeAttribute? range, object? value, string file, string path) =>
        range?.Problem(value) is not { } problem || Fail(file, path, problem);

    /// <summary>Sets every JSON property of <paramref name="e"/> (except <paramref name="skip"/>) on <paramref name="target"/>.</summary>
    public bool SetMembers(object target, JsonElement e, string file, string path, IReadOnlySet<string>? skip = null)
    {
        // Keys are applied in file order, and a failed one does not stop the rest. Members set
        // before a failure keep their new values; the caller learns of it from the result.
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            if (skip is not null && skip.Contains(p.Name)) continue;
            if (!SetMember(target, p.Name, p.Value, file, JsonPaths.Property(path, p.Name))) ok = false;
        }
        return ok;
    }

    /// <summary>Sets one named member; false (with the reason recorded) when it does not exist, may not be set, or the value does not fit.</summary>
    public bool SetMember(object target, string name, JsonElement value, string file, string path)
    {
        // Uses the runtime type of the target, so members of the derived component are found even
        // when the caller holds it as a base type.
        var type = target.GetType();
        var members = SceneMembers.For(type);
        if (!members.TryGet(name, out var member))
        {
            var hint = members.SuggestFor(name) is { } s ? $" (did you mean '{s}'?)" : "";
            return Fail(file, path, $"no field or property '{name}' on {type.Name}{hint}");
        }
        // Checked before the value is read, so a member that may not be set gives one fault and
        // not a second about its value.
        if (member.Refusal is not null) return Fail(file, path, member.Refusal);
        // Nothing is stored until the value has been read and lies in range, so a refused value
        // leaves the member as it was.
        if (!TryRead(value, member.Type, file, path, out var v) || !InRange(member.Range, v, file, path)) return false;
        // An exception from a property setter arrives wrapped in TargetInvocationException, while
        // reflection throws ArgumentException itself when the value does not fit the member's
        // type. Each becomes a fault, so the other members are still tried.
        try
        {
            member.Set(target, v);
            return true;
        }
        catch (TargetInvocationException ex)
        {
            return Fail(file, path, $"setting '{name}' on {type.Name} failed: {ex.InnerException?.Message ?? ex.Message}");
        }
        catch (ArgumentException ex)
        {
            return Fail(file, path, $"setting '{name}' on {type.Name} failed: {ex.Message}");
        }
    }

    /// <summary>
    /// Resolves in three steps: collect the keys, check that the named component and the field's
    /// type can go together, then find the object and pick what the field wants from it. The type
    /// check comes first, so a mismatch is reported even if the object is missing as well.
    /// </summary>
    private bool TryReadReference(JsonElement e, Type type, string file, string path, out object? value)
    {
        value = null;
        string? target = null;
        string? componentName = null;
        var ok = true;
        // Once ok is false no branch sets it back, so the loop can report each bad key and the
        // test after it still sees the failure.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "ref" && p.Value.ValueKind == JsonValueKind.String) target = p.Value.GetString();
            else if (p.Name == "component" && p.Value.ValueKind == JsonValueKind.String) componentName = p.Value.GetString();
            else if (p.Name is "ref" or "component") ok = Fail(file, JsonPaths.Property(path, p.Name), $"expected a string, found {KindOf(p.Value)}");
            else ok = Fail(file, JsonPaths.Property(path, p.Name), $"unknown key '{p.Name}' in a reference (only \"ref\" and \"component\")");
        }
        if (!ok || target is null) return false;
        // ScenePreload makes its reader with a null scene, as there is no host yet to hold
        // objects.
        if (scene is null) return Fail(file, path, "references to scene objects are not allowed here");

        var wantsObject = type == typeof(GameObject) || type == typeof(object);
        var wantsTransform = type == typeof(Transform);
        Type? componentType = null;
        if (componentName is not null)
        {
            if (!ComponentTypes.TryFind(componentName, out componentType, out var problem)) return Fail(file, JsonPaths.Property(path, "component"), problem!);
            // Either direction is allowed. The named component may be more derived than the field,
            // as when it fills an interface, or less derived, in which case the search below still
            // insists on an instance that fits the field.
            if (!type.IsAssignableFrom(componentType) && !componentType!.IsAssignableFrom(type))
                return Fail(file, path, $"a {componentType!.Name} cannot fill a field of type {Describe(type)}");
        }
        else if (!wantsObject && !wantsTransform && !typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
        {
            return Fail(file, path, $"a reference cannot fill a field of type {Describe(type)}");
        }

        var go = ObjectPaths.Resolve(scene, Owner, target, out var missing);
        if (go is null) return Fail(file, path, missing!);
        // Only without a "component" key does the object itself fill the field; with one, a field
        // of type object receives the component.
        if (componentType is null && wantsObject) { value = go; return true; }
        if (componentType is null && wantsTransform) { value = go.Transform; return true; }

        var want = componentType ?? type;
        foreach (var c in go.Components)
        {
            // Takes the first match in the object's component order and skips destroyed ones. Both
            // type tests are needed when the named component is a base of the field's type: an
            // instance of the base alone could not be stored.
            if (!c.Destroyed && want.IsInstanceOfType(c) && type.IsInstanceOfType(c))
            {
                value = c;
                return true;
            }
        }
        return Fail(file, path, $"object '{ObjectPaths.PathOf(go)}' has no {Describe(want)}");
    }

    /// <summary>
    /// Only checks the shape of the request; the registry finds or makes the asset. TryRead has
    /// already seen an "asset" key, and one that is not a string clears ok, so kind is not null
    /// once the loop has passed.
    /// </summary>
    private bool TryReadAsset(JsonElement e, Type type, string file, string path, out object? value)
    {
        value = null;
        string? kind = null, name = null;
        JsonElement args = default;
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var at = JsonPaths.Property(path, p.Name);
            switch (p.Name)
            {
                // The guarded cases must come first: a key with the right kind of value is taken
                // here, and the same name falls through to the unguarded cases below only when its
                // kind is wrong.
                case "asset" when p.Value.ValueKind == JsonValueKind.String: kind = p.Value.GetString(); break;
                case "name" when p.Value.ValueKind == JsonValueKind.String: name = p.Value.GetString(); break;
                case "args" when p.Value.ValueKind == JsonValueKind.Object: args = p.Value; break;
                case "asset" or "name": ok = Fail(file, at, $"expected a string, found {KindOf(p.Value)}"); break;
                case "args": ok = Fail(file, at, $"expected an object of arguments, found {KindOf(p.Value)}"); break;
                default: ok = Fail(file, at, $"unknown key '{p.Name}' in an asset (only \"asset\", \"name\" and \"args\")"); break;
            }
        }
        if (!ok) return false;
        if (name is null) return Fail(file, path, "an asset needs a \"name\"");
        if (assets is null) return Fail(file, path, $"no asset registry to make {kind} '{name}' with");
        // When "args" is left out, args is still the default JsonElement, whose ValueKind is
        // Undefined, and not an empty object. The reader passes itself along with the file and
        // path.
        return assets.TryResolve(kind!, name, args, type, this, file, path, out value);
    }
}
