/// <summary>
/// Pairs a fixed name with a replaceable body and type; receivers of one dispatch share the
/// instance, so a Body set by one reaches the next.
/// </summary>
public class Message : IMessage
{
    private readonly string m_name;
    private string? m_type;
    private object? m_body;

    public Message(string name) : this(name, null, null) { }

    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    public override string ToString()
    {
        // Body and type are read from the fields, so an overridden Body or Type property does not
        // show here.
        return "Notification Name: " + Name + "\nBody:" + (m_body?.ToString() ?? "null") + "\nType:" + (m_type ?? "null");
    }
}
