namespace Engine;

/// <summary>
/// Says a component needs another on its object. For a kind of transform (UI components need a
/// <c>RectTransform</c>) adding the component replaces the object's plain transform with that kind, keeping its
/// place, parent and children, so a UI object can be made as any other and given its components.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequireComponent(Type requiredComponent) : Attribute
{
    public Type ComponentType { get; } = requiredComponent;
}
