using System.Text;
using LuaBinding.Binding;

namespace Brisendal.ApiDocs;

/// <summary>Writes the script API reference, docs/api.md: one section per class, one table row per member.</summary>
public static class ReferenceWriter
{
    public static string Write(ApiModel model)
    {
        var md = new StringBuilder();
        md.Append("# Script API reference\n\n");
        md.Append("Generated from the binding tables by `scripts/write-api`; do not edit it by hand. Engine classes are\n");
        md.Append("globals (`GameObject`), host classes live in the module table `Brisendal` (`Brisendal.KorvaleBehaviour`)\n");
        md.Append("unless they are global. `obj:Name(...)` is a method, `Class.Name(...)` a function, `Class.New(...)` makes\n");
        md.Append("an object; `...` marks a member that takes any arguments. Each description is the C# member's own.\n\n");
        md.Append("Editor support: `types/` holds annotations for the Lua language server (point `workspace.library` at it)\n");
        md.Append("and `.luacheckrc` the host's globals for luacheck.\n\n");

        md.Append("## Classes\n\n");
        md.Append(string.Join(" · ", model.Classes.Select(c => $"[{c.FullName}](#{Anchor(c.FullName)})"))).Append("\n\n");
        md.Append("## Other globals\n\n");
        md.Append("Set up by the binding layer beside the tables: the math types (tables of functions with the values'\n");
        md.Append("metatables), the per-frame events, the wait functions and `IsNull`.\n\n");
        md.Append("| Global | Lua type | Fields |\n|---|---|---|\n");
        foreach (ApiGlobal g in model.Globals)
            md.Append($"| `{g.Name}` | {g.LuaType} | {Cell(string.Join(", ", g.Fields.Select(f => "`" + f.Name + "`")))} |\n");
        md.Append('\n');

        foreach (ApiClass c in model.Classes) Class(md, c);
        return md.ToString();
    }

    private static void Class(StringBuilder md, ApiClass c)
    {
        md.Append($"## {c.FullName}\n\n");
        var facts = new List<string> { c.IsEnum ? "enum" : "class", $"C# `{c.CSharpName}`" };
        if (c.Base != null) facts.Add($"inherits [{c.Base}](#{Anchor(c.Base)})");
        md.Append(string.Join(" · ", facts)).Append("\n\n");
        if (c.Doc.Length > 0) md.Append(c.Doc.Replace("\n", "\n\n")).Append("\n\n");
        if (c.Members.Count == 0) return;
        md.Append("| Member | Kind | Description |\n|---|---|---|\n");
        foreach (ApiMember m in c.Members)
            md.Append($"| `{Signature(c, m)}` | {Kind(m)} | {Cell(Description(m))} |\n");
        md.Append('\n');
    }

    private static string Signature(ApiClass c, ApiMember m)
    {
        string name = c.FullName.Split('.')[^1];
        string args = string.Join(", ", m.Parameters.Select(p => p.Name == "..." ? "..." : $"{p.Name}: {p.Type}"));
        string returns = m.Returns is { } r && r != "nil" ? ": " + r : "";
        return m.Kind switch
        {
            LuaMemberKind.Method or LuaMemberKind.RawMethod => $"obj:{m.Name}({args}){returns}",
            LuaMemberKind.Function or LuaMemberKind.RawFunction or LuaMemberKind.Constructor => $"{name}.{m.Name}({args}){returns}",
            LuaMemberKind.Property => $"obj.{m.Name}: {m.Returns}",
            LuaMemberKind.StaticProperty => $"{name}.{m.Name}: {m.Returns}",
            LuaMemberKind.Constant => $"{name}.{m.Name} = {m.Value}",
            LuaMemberKind.CallbackType => $"{name}.{m.Name}(fn, self?) → fun({args}){returns}",
            _ => m.Name,
        };
    }

    private static string Kind(ApiMember m) => m.Kind switch
    {
        LuaMemberKind.Property or LuaMemberKind.StaticProperty => m.Writable ? "property" : "read-only",
        LuaMemberKind.RawFunction => "function",
        LuaMemberKind.RawMethod => "method",
        LuaMemberKind.CallbackType => "callback type",
        _ => m.Kind.ToString().ToLowerInvariant(),
    };

    private static string Description(ApiMember m)
    {
        var parts = new List<string>();
        if (m.Doc.Length > 0) parts.Add(m.Doc);
        parts.AddRange(m.Parameters.Where(p => p.Doc.Length > 0).Select(p => $"`{p.Name}`: {p.Doc}"));
        if (m.ReturnsDoc.Length > 0) parts.Add("Returns " + m.ReturnsDoc);
        if (m.Kind == LuaMemberKind.CallbackType) parts.Add("Fields and parameters of this type also take a plain function.");
        return string.Join("\n", parts);
    }

    private static string Cell(string text) => text.Replace("|", "\\|").Replace("\n", "<br>");

    // GitHub's heading anchors: lower case, dots and other punctuation dropped.
    private static string Anchor(string heading) => new([.. heading.ToLowerInvariant().Where(ch => char.IsLetterOrDigit(ch) || ch is '-' or '_')]);
}
