/*
 * Stores attachments in one dictionary that the setter fills and the lookup and listing read.
 */
namespace Engine.Skeleton;

/// <summary>A named set of attachments, keyed by slot and attachment name.</summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public string Name { get; } = name;

    /// <summary>
    /// Setting a pair that is already present replaces its attachment.
    /// </summary>
    public void SetAttachment(int slotIndex, string attachmentName, Attachment attachment) =>
        _attachments[(slotIndex, attachmentName)] = attachment;

    /// <summary>
    /// Null when the pair is missing; names match case-sensitively.
    /// </summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        _attachments.GetValueOrDefault((slotIndex, attachmentName));

    /// <summary>
    /// Evaluated lazily over the live dictionary, so adding a new pair while enumerating throws.
    /// </summary>
    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Attachments =>
        _attachments.Select(a => (a.Key.Slot, a.Key.Name, a.Value));

    public override string ToString() => Name;
}
