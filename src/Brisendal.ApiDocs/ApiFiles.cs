using LuaBinding.Binding;
using LuaBinding.EngineApi;

namespace Brisendal.ApiDocs;

/// <summary>
/// The files made from the binding tables, by their paths below the repository root: the reference, the
/// language-server annotations and the luacheck configuration.
/// </summary>
public static class ApiFiles
{
    public const string Reference = "docs/api.md";
    public const string Annotations = "types/brisendal.lua";
    public const string Luacheck = ".luacheckrc";

    /// <summary>The engine's table, then the host's: the order the script manager registers them in.</summary>
    public static IReadOnlyList<LuaClassBinding> Tables() => [.. EngineBindings.Table, .. HostBindings.Table()];

    public static IReadOnlyDictionary<string, string> Make()
    {
        var tables = Tables();
        var model = ApiModel.Build(tables, ScriptGlobals.Discover(tables));
        return new Dictionary<string, string>
        {
            [Reference] = ReferenceWriter.Write(model),
            [Annotations] = AnnotationWriter.Write(model),
            [Luacheck] = LuacheckWriter.Write(model),
        };
    }

    /// <summary>The files below <paramref name="root"/> that differ from what the tables make now.</summary>
    public static List<string> Stale(string root, IReadOnlyDictionary<string, string> made) =>
        [.. made.Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value).Select(f => f.Key)];
}
