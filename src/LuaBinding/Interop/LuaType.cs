namespace LuaBinding.Interop;

/// <summary>The type tags of Lua 5.1 values, as <c>lua_type</c> returns them.</summary>
public enum LuaType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}
