using System.Text;
using LuaBinding.Binding;

namespace Brisendal.ApiDocs;

/// <summary>
/// Writes .luacheckrc: LuaJIT's standard globals; the host's (bound classes, module tables, the binding layer's
/// globals) as read-only names whose static properties scripts may set (and set fields of) and whose other fields
/// they may read; and the functions and tables the host calls in the game's scripts (<c>Main</c>, <c>Game</c>,
/// <c>Network</c>), which the scripts define.
/// </summary>
public static class LuacheckWriter
{
    /// <summary>What the host calls in the game's scripts: <c>Main</c>, <c>Game.OnInitOK</c>, the <c>Network</c> functions.</summary>
    public static readonly string[] GameEntryPoints = ["Main", "Game", "Network"];

    // A name scripts read, with the fields below it that luacheck is told about.
    private sealed class Node
    {
        public readonly SortedDictionary<string, Node> Fields = new(StringComparer.Ordinal);
        public bool Writable;

        public Node At(string name) => Fields.TryGetValue(name, out Node? node) ? node : Fields[name] = new Node();
    }

    public static string Write(ApiModel model)
    {
        var globals = new Node();
        foreach (ApiClass c in model.Classes)
        {
            Node node = c.FullName.Split('.').Aggregate(globals, (parent, part) => parent.At(part));
            // A static property may be set when writable, and the object a read-only one gives (Camera.main) has
            // fields scripts set: luacheck cannot tell the two apart, so both count as writable.
            foreach (ApiMember m in c.Members.Where(m => m.Kind == LuaMemberKind.StaticProperty)) node.At(m.Name).Writable = true;
        }
        foreach (ApiGlobal g in model.Globals) globals.At(g.Name);

        var rc = new StringBuilder();
        rc.Append("-- luacheck's view of the host's scripts. Generated from the binding tables by scripts/write-api; do not\n");
        rc.Append("-- edit it by hand.\n");
        rc.Append("std = \"luajit\"\n");
        rc.Append("-- Game scripts define their modules as globals at the top of a file.\n");
        rc.Append("allow_defined_top = true\n");
        rc.Append("-- The host calls these in the game's scripts ...\n");
        rc.Append("globals = { ").Append(string.Join(", ", GameEntryPoints.Select(n => $"\"{n}\""))).Append(" }\n");
        rc.Append("-- ... even where no script calls them; and callbacks keep the host's parameters whether used or not.\n");
        rc.Append("ignore = { ").Append(string.Join(", ", GameEntryPoints.Select(n => $"\"131/^{n}$\""))).Append(" }\n");
        rc.Append("unused_args = false\n");
        rc.Append("max_line_length = false\n");
        rc.Append("-- The host's globals: their static properties may be set (or their fields), other fields only read.\n");
        rc.Append("read_globals = {\n");
        foreach (var (name, node) in globals.Fields) Definition(rc, name, node, "    ");
        rc.Append("}\n");
        return rc.ToString();
    }

    private static void Definition(StringBuilder rc, string name, Node node, string indent)
    {
        if (node.Writable && node.Fields.Count == 0)
        {
            rc.Append($"{indent}{name} = {{ read_only = false, other_fields = true }},\n");
            return;
        }
        if (node.Fields.Count == 0)
        {
            rc.Append($"{indent}{name} = {{ other_fields = true }},\n");
            return;
        }
        rc.Append($"{indent}{name} = {{ other_fields = true, fields = {{\n");
        foreach (var (field, inner) in node.Fields) Definition(rc, field, inner, indent + "    ");
        rc.Append($"{indent}}} }},\n");
    }
}
