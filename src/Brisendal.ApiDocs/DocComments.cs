/*
 * Looks up XML documentation for reflected members and turns it into plain text. The constructor
 * loads the entries of the assemblies' XML files into a dictionary keyed by documentation id. A
 * lookup then builds the same id from the MemberInfo, falls back to the base declaration where
 * needed, and flattens the chosen element to text. Missing files, entries or elements lead to an
 * empty string rather than an error.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Brisendal.ApiDocs;

/// <summary>The doc comments of the host's assemblies (their XML documentation files beside them), as plain text.</summary>
public sealed partial class DocComments
{
    /// <summary>
    /// Keys are full ids with their kind prefix, compared ordinally because C# names differ by
    /// case. They must match what Id builds character for character, or the lookup finds nothing.
    /// </summary>
    private readonly Dictionary<string, XElement> members = new(StringComparer.Ordinal);

    public DocComments(IEnumerable<Assembly> assemblies)
    {
        foreach (Assembly assembly in assemblies.Distinct())
        {
            string file = Path.ChangeExtension(assembly.Location, ".xml");
            if (!File.Exists(file)) continue;
            // If an id occurs in more than one file, the entry loaded last wins.
            foreach (XElement member in XDocument.Load(file).Descendants("member"))
                if (member.Attribute("name")?.Value is { } name) members[name] = member;
        }
    }

    /// <summary>The summary (with remarks) of a member or type, or "" when it has none.</summary>
    public string Summary(MemberInfo? member) => member is not null && Find(member) is { } doc ? Text(doc.Element("summary")) : "";

    /// <summary>The text said about a parameter, or "".</summary>
    public string Parameter(MemberInfo? member, string name) =>
        member is not null && Find(member) is { } doc ? Text(doc.Elements("param").FirstOrDefault(p => p.Attribute("name")?.Value == name)) : "";

    public string Returns(MemberInfo? member) => member is not null && Find(member) is { } doc ? Text(doc.Element("returns")) : "";

    /// <summary>
    /// Tries the member, then its base, and takes the first entry without an inheritdoc element
    /// directly inside it. An entry that has one is passed over just like a missing entry.
    /// </summary>
    private XElement? Find(MemberInfo member)
    {
        // A member that only overrides or implements another says what that one says.
        for (MemberInfo? m = member; m != null; m = Base(m))
            if (members.TryGetValue(Id(m), out XElement? doc) && doc.Element("inheritdoc") == null) return doc;
        return null;
    }

    /// <summary>
    /// GetBaseDefinition goes straight to the declaration that introduced the virtual method, so
    /// overrides in between are not consulted. That declaration returns itself, which gives null
    /// here and ends the loop in Find. Properties take the same route through their getter.
    /// </summary>
    private static MemberInfo? Base(MemberInfo member) => member switch
    {
        MethodInfo method when method.GetBaseDefinition() is { } b && b != method => b,
        PropertyInfo { GetMethod: { } get } when get.GetBaseDefinition() is { } b && b != get => PropertyOfAccessor(b),
        _ => null,
    };

    /// <summary>
    /// Reflection offers no link from an accessor to its property, so the declaring type's
    /// properties are searched. Comparing getters is enough because Base passes only getters.
    /// </summary>
    private static PropertyInfo? PropertyOfAccessor(MethodInfo accessor) =>
        accessor.DeclaringType?.GetProperties(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .FirstOrDefault(p => p.GetMethod == accessor);

    /// <summary>The documentation id of a member, as the compiler writes it ("M:Ns.Type.Method(System.String)").</summary>
    public static string Id(MemberInfo member) => member switch
    {
        Type type => "T:" + TypeName(type, inSignature: false),
        ConstructorInfo ctor => "M:" + TypeName(ctor.DeclaringType!, false) + ".#ctor" + Parameters(ctor),
        MethodInfo method => "M:" + TypeName(method.DeclaringType!, false) + "." + method.Name
            + (method.IsGenericMethod ? "``" + method.GetGenericArguments().Length : "") + Parameters(method),
        PropertyInfo property => "P:" + TypeName(property.DeclaringType!, false) + "." + property.Name,
        FieldInfo field => "F:" + TypeName(field.DeclaringType!, false) + "." + field.Name,
        EventInfo e => "E:" + TypeName(e.DeclaringType!, false) + "." + e.Name,
        _ => "",
    };

    /// <summary>
    /// A method without parameters gets no parentheses at all in its id, so an empty pair would
    /// miss the entry.
    /// </summary>
    private static string Parameters(MethodBase method)
    {
        ParameterInfo[] parameters = method.GetParameters();
        return parameters.Length == 0 ? "" : "(" + string.Join(",", parameters.Select(p => TypeName(p.ParameterType, true))) + ")";
    }

    private static string TypeName(Type type, bool inSignature)
    {
        // By-ref, array and generic parameter types are peeled off before names are built. For
        // example, a ref int parameter recurses to System.Int32 and becomes "System.Int32@".
        if (type.IsByRef) return TypeName(type.GetElementType()!, inSignature) + "@";
        if (type.IsArray) return TypeName(type.GetElementType()!, inSignature) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        // Parameters are written by position, not name: the first one of a type is `0 and the
        // first one of a method is ``0.
        if (type.IsGenericParameter) return (type.DeclaringMethod != null ? "``" : "`") + type.GenericParameterPosition;
        string name = type.IsNested ? TypeName(type.DeclaringType!, inSignature) + "." + type.Name : (type.Namespace is { } ns ? ns + "." : "") + type.Name;
        if (!type.IsGenericType) return name;
        if (!inSignature || type.IsGenericTypeDefinition) return name;
        // In a signature a constructed type lists its arguments: List`1 becomes List{System.String}.
        int tick = name.LastIndexOf('`');
        string bare = tick < 0 ? name : name[..tick];
        // Reflection lists the enclosing type's arguments ahead of a nested type's own, so the
        // slice skips as many as the declaring type has.
        Type[] own = type.GetGenericArguments()[(type.IsNested ? type.DeclaringType!.GetGenericArguments().Length : 0)..];
        return bare + "{" + string.Join(",", own.Select(a => TypeName(a, true))) + "}";
    }

    private static string Text(XElement? element)
    {
        if (element == null) return "";
        var text = new StringBuilder();
        foreach (XNode node in element.Nodes()) Append(text, node);
        // Runs of spaces and tabs shrink to one first, leaving exactly one space on each side of a
        // paragraph mark for the second replacement to remove. "A." followed by a para holding "B"
        // is gathered as "A. \n B \n " and ends as "A.\nB".
        return Spaces().Replace(text.ToString().Replace("\r", ""), " ").Replace(" \n ", "\n").Trim();
    }

    private static void Append(StringBuilder text, XNode node)
    {
        switch (node)
        {
            case XText t:
                // Line breaks in the source are mere wrapping, so they become spaces; the newlines
                // added for para are then the ones that separate paragraphs.
                text.Append(t.Value.Replace('\n', ' '));
                break;
            case XElement { Name.LocalName: "see" or "seealso" } see:
                string? target = see.Attribute("cref")?.Value ?? see.Attribute("langword")?.Value ?? see.Attribute("href")?.Value;
                // The element's own text wins; an empty element shows its shortened target, so a
                // langword of null reads as `null`.
                text.Append('`').Append(see.Value.Length > 0 ? see.Value : ShortName(target ?? "")).Append('`');
                break;
            case XElement { Name.LocalName: "paramref" or "typeparamref" } reference:
                text.Append('`').Append(reference.Attribute("name")?.Value).Append('`');
                break;
            case XElement { Name.LocalName: "c" } code:
                text.Append('`').Append(code.Value).Append('`');
                break;
            case XElement { Name.LocalName: "para" } para:
                text.Append(" \n ");
                foreach (XNode inner in para.Nodes()) Append(text, inner);
                text.Append(" \n ");
                break;
            // Code blocks are left out, as their lines would be run together. This case must stay
            // ahead of the general one, which would append their content.
            case XElement { Name.LocalName: "code" }:
                break;
            case XElement other:
                foreach (XNode inner in other.Nodes()) Append(text, inner);
                break;
        }
    }

    // "M:Engine.Transform.Find(System.String)" reads as "Transform.Find".
    private static string ShortName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        // The parameter list goes before the split, because the dots in its type names would
        // otherwise be taken for parts of the member's name.
        int paren = name.IndexOf('(');
        if (paren >= 0) name = name[..paren];
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        string[] parts = name.Split('.');
        // A member keeps its type as qualifier if that part starts with a capital, while a type id
        // gives the last part alone: "T:Engine.Transform" becomes "Transform".
        return parts.Length >= 2 && char.IsUpper(parts[^2][0]) && cref.StartsWith("T:") == false ? parts[^2] + "." + parts[^1] : parts[^1];
    }

    [GeneratedRegex("[ \t]+")]
    private static partial Regex Spaces();
}
