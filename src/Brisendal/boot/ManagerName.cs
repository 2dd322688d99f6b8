namespace Brisendal;

/// <summary>The names under which the managers are registered (the boot component's "update" has none).</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Panel = "PanelManager";
    public const string Sound = "SoundManager";
    public const string Timer = "TimeManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string HttpManager = "HttpManager";
    public const string Game = "GameManager";
    public const string Update = "update";
    public const string LuaCall = "LuaCallManager";
}
