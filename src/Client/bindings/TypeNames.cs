using System.Text;

/// <summary>Type names as the scripts' messages show them: namespace dots, nested types and generic arguments.</summary>
internal static class TypeNames
{
    public static string Display(Type t)
    {
        if (t.IsArray) return Display(t.GetElementType()!) + "[]";
        string name = ((t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName ?? t.Name).Replace('+', '.');
        if (!t.IsGenericType) return name;
        int tick = name.IndexOf('`');
        var sb = new StringBuilder(tick < 0 ? name : name[..tick]).Append('<');
        var args = t.GetGenericArguments();
        for (int i = 0; i < args.Length; i++) sb.Append(i > 0 ? "," : "").Append(Display(args[i]));
        return sb.Append('>').ToString();
    }
}
