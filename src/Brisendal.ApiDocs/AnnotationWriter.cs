using System.Text;
using LuaBinding.Binding;

namespace Brisendal.ApiDocs;

/// <summary>
/// Writes the Lua language-server annotations of the script API (types/brisendal.lua): a class per bound class
/// with its fields, a function per member (further overloads as <c>---@overload</c>), enums and callback aliases.
/// </summary>
public static class AnnotationWriter
{
    public static string Write(ApiModel model)
    {
        var lua = new StringBuilder();
        lua.Append("---@meta\n-- The host's script API for the Lua language server. Generated from the binding tables by\n");
        lua.Append("-- scripts/write-api; do not edit it by hand.\n\n");
        foreach (string module in model.Modules) lua.Append($"{module} = {{}}\n");
        lua.Append('\n');
        foreach (ApiGlobal g in model.Globals) Global(lua, g);
        foreach (ApiClass c in model.Classes) Class(lua, c);
        return lua.ToString();
    }

    private static void Global(StringBuilder lua, ApiGlobal g)
    {
        if (g.LuaType == "function")
        {
            lua.Append($"---@type function\n{g.Name} = nil\n\n");
            return;
        }
        lua.Append($"---@class {g.Name}\n");
        foreach (ApiField field in g.Fields) lua.Append($"---@field {field.Name} {field.LuaType}\n");
        lua.Append($"{g.Name} = {{}}\n\n");
    }

    private static void Class(StringBuilder lua, ApiClass c)
    {
        Comment(lua, c.Doc);
        if (c.IsEnum)
        {
            lua.Append($"---@enum {c.FullName}\n{c.FullName} = {{\n");
            foreach (ApiMember m in c.Members) lua.Append($"    {m.Name} = {m.Value},\n");
            lua.Append("}\n\n");
            return;
        }
        lua.Append($"---@class {c.FullName}").Append(c.Base != null ? " : " + c.Base : "").Append('\n');
        foreach (ApiMember m in c.Members.Where(m => m.Kind is LuaMemberKind.Property or LuaMemberKind.StaticProperty or LuaMemberKind.Constant))
        {
            string note = m.Kind == LuaMemberKind.Constant ? $"constant {m.Value}. " : m.Writable ? "" : "read-only. ";
            lua.Append($"---@field {m.Name} {m.Returns} {OneLine(note + m.Doc)}".TrimEnd()).Append('\n');
        }
        lua.Append($"{c.FullName} = {{}}\n\n");

        foreach (ApiMember m in c.Members.Where(m => m.Kind == LuaMemberKind.CallbackType))
        {
            Comment(lua, m.Doc);
            lua.Append($"---@alias {c.FullName}.{m.Name} fun({Parameters(m)}){(m.Returns is { } r ? ": " + r : "")}\n\n");
            lua.Append("---Makes the callback from a script function (called with `self` first when given).\n");
            lua.Append($"---@param fn function\n---@param self? any\n---@return {c.FullName}.{m.Name}\n");
            lua.Append($"function {c.FullName}.{m.Name}(fn, self) end\n\n");
        }
        foreach (var group in c.Members.Where(IsCallable).GroupBy(m => (m.Name, Method: m.Kind is LuaMemberKind.Method or LuaMemberKind.RawMethod)))
        {
            ApiMember first = group.First();
            Comment(lua, first.Doc);
            foreach (ApiParameter p in first.Parameters)
                lua.Append(p.Name == "..." ? "---@param ... any" : $"---@param {Name(p.Name)} {p.Type}").Append(p.Doc.Length > 0 ? " " + OneLine(p.Doc) : "").Append('\n');
            if (first.Returns is { } returns && returns != "nil") lua.Append($"---@return {returns}").Append(first.ReturnsDoc.Length > 0 ? " # " + OneLine(first.ReturnsDoc) : "").Append('\n');
            foreach (ApiMember other in group.Skip(1))
                lua.Append($"---@overload fun({(group.Key.Method ? "self: " + c.FullName + (other.Parameters.Count > 0 ? ", " : "") : "")}{Parameters(other)}){(other.Returns is { } r && r != "nil" ? ": " + r : "")}\n");
            string separator = group.Key.Method ? ":" : ".";
            lua.Append($"function {c.FullName}{separator}{first.Name}({string.Join(", ", first.Parameters.Select(p => Name(p.Name)))}) end\n\n");
        }
    }

    private static bool IsCallable(ApiMember m) =>
        m.Kind is LuaMemberKind.Function or LuaMemberKind.Method or LuaMemberKind.Constructor or LuaMemberKind.RawFunction or LuaMemberKind.RawMethod;

    private static string Parameters(ApiMember m) =>
        string.Join(", ", m.Parameters.Select(p => p.Name == "..." ? "...: any" : $"{Name(p.Name)}: {p.Type}"));

    // Lua keywords cannot name parameters.
    private static readonly HashSet<string> Keywords =
        ["and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
         "repeat", "return", "then", "true", "until", "while"];

    private static string Name(string name) => Keywords.Contains(name) ? name + "_" : name == "..." ? name : name.TrimStart('@');

    private static void Comment(StringBuilder lua, string doc)
    {
        foreach (string line in doc.Split('\n', StringSplitOptions.RemoveEmptyEntries)) lua.Append("---").Append(line.Trim()).Append('\n');
    }

    private static string OneLine(string text) => text.Replace('\n', ' ').Trim();
}
