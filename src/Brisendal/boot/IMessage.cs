namespace Brisendal;

/// <summary>A notification sent through the facade.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
    string ToString();
}
