using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Bindings.Generator;

/// <summary>A type as the lists write it: C# syntax with keywords, generic arguments, arrays and "+" for nesting.</summary>
internal sealed class TypeText
{
    public string Name = "";
    public List<TypeText> Args = new();
    public bool IsArray;

    private static readonly Dictionary<string, SpecialType> s_keywords = new()
    {
        ["object"] = SpecialType.System_Object, ["string"] = SpecialType.System_String, ["bool"] = SpecialType.System_Boolean,
        ["char"] = SpecialType.System_Char, ["byte"] = SpecialType.System_Byte, ["sbyte"] = SpecialType.System_SByte,
        ["short"] = SpecialType.System_Int16, ["ushort"] = SpecialType.System_UInt16, ["int"] = SpecialType.System_Int32,
        ["uint"] = SpecialType.System_UInt32, ["long"] = SpecialType.System_Int64, ["ulong"] = SpecialType.System_UInt64,
        ["float"] = SpecialType.System_Single, ["double"] = SpecialType.System_Double,
    };

    public static TypeText? Parse(string text)
    {
        int pos = 0;
        var t = Parse(text.Replace(" ", ""), ref pos);
        return t is not null && pos == text.Replace(" ", "").Length ? t : null;
    }

    private static TypeText? Parse(string s, ref int pos)
    {
        int start = pos;
        while (pos < s.Length && (char.IsLetterOrDigit(s[pos]) || s[pos] == '_' || s[pos] == '.' || s[pos] == '+')) pos++;
        if (pos == start) return null;
        var t = new TypeText { Name = s.Substring(start, pos - start) };
        if (pos < s.Length && s[pos] == '<')
        {
            do
            {
                pos++;
                var arg = Parse(s, ref pos);
                if (arg is null) return null;
                t.Args.Add(arg);
            } while (pos < s.Length && s[pos] == ',');
            if (pos >= s.Length || s[pos] != '>') return null;
            pos++;
        }
        if (pos + 1 < s.Length && s[pos] == '[' && s[pos + 1] == ']')
        {
            pos += 2;
            t.IsArray = true;
        }
        return t;
    }

    public ITypeSymbol? Resolve(Compilation c)
    {
        ITypeSymbol? t;
        if (s_keywords.TryGetValue(Name, out var special)) t = c.GetSpecialType(special);
        else if (Args.Count > 0)
        {
            var def = Find(c, Name + "`" + Args.Count);
            var args = Args.Select(a => a.Resolve(c)).ToArray();
            t = def is null || args.Any(a => a is null) ? null : def.Construct(args!);
        }
        else t = Find(c, Name);
        if (t is not null && IsArray) t = c.CreateArrayTypeSymbol(t);
        return t;
    }

    private static INamedTypeSymbol? Find(Compilation c, string metadataName)
    {
        var t = c.GetTypeByMetadataName(metadataName);
        // nested types may be written with dots: try the last dots as nesting
        string name = metadataName;
        while (t is null)
        {
            int dot = name.LastIndexOf('.');
            if (dot < 0) break;
            name = name.Substring(0, dot) + "+" + name.Substring(dot + 1);
            t = c.GetTypeByMetadataName(name);
        }
        return t;
    }

    /// <summary>Key of a type that is not there yet, from its written name (same rule as <see cref="Types.Key"/>).</summary>
    public string Key()
    {
        string k = s_keywords.ContainsKey(Name) ? Name : Name.Replace('.', '_').Replace('+', '_');
        foreach (var a in Args) k += "_" + a.Key();
        return IsArray ? k + "_Array" : k;
    }

    /// <summary>Module path and constructor name of a type that is not there yet.</summary>
    public (string Module, string Name) Place()
    {
        int cut = Name.LastIndexOf('+');
        if (cut < 0) cut = Name.LastIndexOf('.');
        string module = cut < 0 ? "" : Name.Substring(0, cut).Replace('+', '.');
        string name = cut < 0 ? Name : Name.Substring(cut + 1);
        foreach (var a in Args) name += "_" + a.Key();
        return (module, name);
    }
}

internal static class Types
{
    public static readonly SymbolDisplayFormat Code = SymbolDisplayFormat.FullyQualifiedFormat;

    public static string Cs(ITypeSymbol t) => t.ToDisplayString(Code);

    /// <summary>Full C# name with no nullable annotations at any depth: "LuaBridge.LuaTable?" reads "LuaBridge.LuaTable".</summary>
    private static readonly SymbolDisplayFormat Plain = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters,
        miscellaneousOptions: SymbolDisplayMiscellaneousOptions.UseSpecialTypes);

    /// <summary>
    /// Whether a type is the named one. Every classification of a declared type goes through here or
    /// through its symbol's kind, so a nullable annotation on the declaration never changes it.
    /// </summary>
    public static bool Is(ITypeSymbol t, string fullName) => t.ToDisplayString(Plain) == fullName;

    private static string? Keyword(ITypeSymbol t) => t.SpecialType switch
    {
        SpecialType.System_Object => "object", SpecialType.System_String => "string", SpecialType.System_Boolean => "bool",
        SpecialType.System_Char => "char", SpecialType.System_Byte => "byte", SpecialType.System_SByte => "sbyte",
        SpecialType.System_Int16 => "short", SpecialType.System_UInt16 => "ushort", SpecialType.System_Int32 => "int",
        SpecialType.System_UInt32 => "uint", SpecialType.System_Int64 => "long", SpecialType.System_UInt64 => "ulong",
        SpecialType.System_Single => "float", SpecialType.System_Double => "double",
        _ => null,
    };

    private static string Namespace(INamedTypeSymbol t)
        => t.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() : "";

    /// <summary>The type key: full name with "_" for dots and nesting, then one part per type argument.</summary>
    public static string Key(ITypeSymbol t)
    {
        if (Keyword(t) is { } k) return k;
        if (t is IArrayTypeSymbol a) return Key(a.ElementType) + "_Array";
        var n = (INamedTypeSymbol)t;
        string ns = Namespace(n);
        string key = n.ContainingType is { } outer ? Key(outer.OriginalDefinition) + "_" + n.Name
            : (ns.Length == 0 ? n.Name : ns.Replace('.', '_') + "_" + n.Name);
        foreach (var arg in n.TypeArguments) key += "_" + Key(arg);
        return key;
    }

    /// <summary>Module path and script name of a callback type's constructor.</summary>
    public static (string Module, string Name) Place(INamedTypeSymbol t)
    {
        string module = t.ContainingType is { } outer ? FullName(outer) : Namespace(t);
        string name = t.Name;
        foreach (var arg in t.TypeArguments) name += "_" + Key(arg);
        return (module, name);
    }

    /// <summary>Full name as messages write it: namespace and enclosing types joined by dots.</summary>
    public static string FullName(INamedTypeSymbol t)
    {
        if (t.ContainingType is { } outer) return FullName(outer) + "." + t.Name;
        string ns = Namespace(t);
        return ns.Length == 0 ? t.Name : ns + "." + t.Name;
    }

    /// <summary>A type's name as the bridge's type errors write it (arrays with "[]").</summary>
    public static string HostName(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol a) return HostName(a.ElementType) + "[]";
        return t is INamedTypeSymbol n ? (Keyword(t) is null ? FullName(n) : "System." + n.MetadataName) : t.ToDisplayString(Plain);
    }

    /// <summary>Whether a parameter, field or property is marked [DisallowNull]: the script may not pass nil there.</summary>
    public static bool DisallowsNull(ISymbol member)
    {
        foreach (var a in member.GetAttributes())
            if (a.AttributeClass?.ToDisplayString() == "System.Diagnostics.CodeAnalysis.DisallowNullAttribute") return true;
        return false;
    }

    /// <summary>Wrap class name: the full name with dots turned into underscores, then "Wrap".</summary>
    public static string WrapName(INamedTypeSymbol t) => FullName(t).Replace('.', '_') + "Wrap";

    public static bool DerivesFrom(ITypeSymbol t, string fullName)
    {
        for (var x = t.BaseType; x is not null; x = x.BaseType)
            if (Is(x, fullName)) return true;
        return false;
    }

    public static bool IsNumeric(ITypeSymbol t) => t.SpecialType is SpecialType.System_Double or SpecialType.System_Single
        or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64 or SpecialType.System_UInt64
        or SpecialType.System_Int16 or SpecialType.System_UInt16 or SpecialType.System_Byte or SpecialType.System_SByte
        or SpecialType.System_Char;

    public static bool IsLuaRef(ITypeSymbol t) => Is(t, "LuaBridge.LuaFunction") || Is(t, "LuaBridge.LuaTable");

    /// <summary>Whether a value of this type can cross the script boundary at all.</summary>
    public static bool CanConvert(ITypeSymbol t)
    {
        if (t is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol or IErrorTypeSymbol) return false;
        if (t.IsRefLikeType) return false;
        if (t is IArrayTypeSymbol a) return a.Rank == 1 && CanConvert(a.ElementType);
        if (t is INamedTypeSymbol n)
        {
            if (n.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T) return false;
            if (n.IsUnboundGenericType) return false;
        }
        return t.SpecialType != SpecialType.System_Void && t.SpecialType != SpecialType.System_IntPtr
            && t.SpecialType != SpecialType.System_UIntPtr && t.SpecialType != SpecialType.System_Decimal;
    }

    /// <summary>The checked conversion of the value at a stack position to the declared type.</summary>
    public static string Check(ITypeSymbol t, string pos)
    {
        string? simple = t.SpecialType switch
        {
            SpecialType.System_String => "CheckString", SpecialType.System_Double => "CheckNumber",
            SpecialType.System_Single => "CheckFloat", SpecialType.System_Int32 => "CheckInteger",
            SpecialType.System_UInt32 => "CheckUInt", SpecialType.System_Int64 => "CheckLong",
            SpecialType.System_UInt64 => "CheckULong", SpecialType.System_Int16 => "CheckShort",
            SpecialType.System_UInt16 => "CheckUShort", SpecialType.System_Byte => "CheckByte",
            SpecialType.System_SByte => "CheckSByte", SpecialType.System_Char => "CheckChar",
            SpecialType.System_Boolean => "CheckBoolean", SpecialType.System_Object => "ToVariant",
            _ => null,
        };
        if (simple is not null) return "global::LuaBridge.LuaApi." + simple + "(L, " + pos + ")";
        string cs = Cs(t);
        if (t is IArrayTypeSymbol a)
            return a.ElementType.SpecialType == SpecialType.System_Byte
                ? "global::LuaBridge.LuaApi.CheckByteBuffer(L, " + pos + ")"
                : "global::LuaBridge.LuaApi.CheckArray<" + Cs(a.ElementType) + ">(L, " + pos + ")";
        if (Is(t, "LuaBridge.LuaFunction")) return "global::LuaBridge.LuaApi.CheckLuaFunction(L, " + pos + ")";
        if (Is(t, "LuaBridge.LuaTable")) return "global::LuaBridge.LuaApi.CheckLuaTable(L, " + pos + ")";
        if (Is(t, "System.Type")) return "global::LuaBridge.LuaApi.CheckType(L, " + pos + ")";
        if (t.TypeKind == TypeKind.Enum) return "global::LuaBridge.LuaApi.CheckEnum<" + cs + ">(L, " + pos + ")";
        if (t.TypeKind == TypeKind.Delegate) return "global::LuaBridge.LuaApi.CheckDelegate<" + cs + ">(L, " + pos + ")";
        if (t.IsValueType) return "global::LuaBridge.LuaApi.CheckValue<" + cs + ">(L, " + pos + ")";
        return "global::LuaBridge.LuaApi.CheckObject<" + cs + ">(L, " + pos + ")";
    }

    /// <summary>The push of a value of the declared type.</summary>
    /// <summary>The engine's vectors and quaternion, which reach the scripts as tables, not as handles.</summary>
    public static bool IsVectorType(ITypeSymbol t)
        => t.ContainingNamespace?.ToDisplayString() == "Engine" && t.Name is "Vector2" or "Vector3" or "Vector4" or "Quaternion";

    public static string Push(ITypeSymbol t, string value)
    {
        if (t.SpecialType == SpecialType.System_String || t.SpecialType == SpecialType.System_Boolean || IsNumeric(t))
            return "global::LuaBridge.LuaApi.Push(L, " + value + ")";
        if (t.SpecialType == SpecialType.System_Object || t.TypeKind is TypeKind.Interface or TypeKind.TypeParameter)
            return "global::LuaBridge.LuaApi.PushVariant(L, " + value + ")";
        if (t.TypeKind == TypeKind.Enum) return "global::LuaBridge.LuaApi.PushEnum(L, " + value + ")";
        if (t.TypeKind == TypeKind.Delegate) return "global::LuaBridge.LuaApi.PushDelegate(L, " + value + ")";
        if (IsLuaRef(t)) return "global::LuaBridge.LuaApi.Push(L, (global::LuaBridge.LuaRef)" + value + ")";
        if (t.IsValueType) return "global::LuaBridge.LuaApi.PushValue(L, " + value + ")";
        return "global::LuaBridge.LuaApi.PushObject(L, " + value + ")";
    }

    /// <summary>Order of overloads tried at the same position: plain values before objects, objects before "any".</summary>
    public static int Rank(ITypeSymbol t)
    {
        if (IsNumeric(t)) return 0;
        if (t.SpecialType == SpecialType.System_Boolean) return 1;
        if (t.SpecialType == SpecialType.System_String) return 2;
        if (t.IsValueType) return 3;
        if (t.TypeKind == TypeKind.Delegate || IsLuaRef(t)) return 4;
        if (t.SpecialType == SpecialType.System_Object) return 6;
        return 5;
    }

    public static string Literal(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            if (c == '"' || c == '\\') sb.Append('\\');
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }
}
