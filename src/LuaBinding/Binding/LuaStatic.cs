namespace LuaBinding.Binding;

/// <summary>Stands for a static class in <see cref="LuaClass{T}"/> (C# takes no static class as a type argument).</summary>
public sealed class LuaStatic
{
    private LuaStatic() { }
}
