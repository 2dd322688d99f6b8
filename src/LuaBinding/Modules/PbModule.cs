namespace LuaBinding.Modules;

/// <summary>The protocol-buffer module "pb".</summary>
internal static class PbModule
{
    public static void Open(LuaState state) { }
}
