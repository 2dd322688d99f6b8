namespace Engine;

/// <summary>
/// Marks a field or property (of any visibility) that object templates store, besides the public fields they
/// always store. Engine components mark their settings properties with it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class SerializeField : Attribute;
