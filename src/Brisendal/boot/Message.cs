/*
 * Carries a notification's name, body and type; the name is fixed at construction, while the other
 * two stay replaceable.
 */
namespace Brisendal;

public class Message : IMessage
{
    private readonly string m_name;
    private object? m_body;
    private string? m_type;

    public Message(string name, object? body = null, string? type = null)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public string Name => m_name;
    public object? Body { get => m_body; set => m_body = value; }
    public string? Type { get => m_type; set => m_type = value; }

    /// <summary>
    /// A body whose own ToString returns null also prints as "null".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body?.ToString() ?? "null") + "\nType:" + (Type ?? "null");
}
