using Engine;

namespace Brisendal;

/// <summary>Registry look-ups for scripts and host code (no cache), and two script-callback helpers.</summary>
public static class LuaHelper
{
    /// <summary>The application's type with that full name, or null.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname)
        ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(classname)).FirstOrDefault(t => t != null);

    public static LuaManager? GetLuaManager() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);
}
