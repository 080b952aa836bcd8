/// <summary>A display name for an enumeration field in editing tools; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumNameAttribute : Attribute
{
    public string name;

    public EnumNameAttribute(string name)
    {
        this.name = name;
    }
}
