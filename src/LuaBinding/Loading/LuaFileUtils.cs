namespace LuaBinding.Loading;

/// <summary>
/// Where scripts come from, for <c>require</c>, <c>dofile</c>, <c>loadfile</c> and the host's own file runs.
/// This base reads loose files along search patterns ("folder/?.lua"); the host replaces it with its own
/// loader (loose files or a script bundle) by overriding <see cref="ReadFile"/>.
/// </summary>
public class LuaFileUtils
{
    /// <summary>The binding layer's own scripts, copied beside the assembly.</summary>
    public static string BindingScriptsFolder => Path.Combine(AppContext.BaseDirectory, "lua");

    public LuaFileUtils(bool includeBindingScripts = true)
    {
        if (includeBindingScripts) AddSearchPath(BindingScriptsFolder);
    }

    /// <summary>Ordered patterns; "?" stands for the script name.</summary>
    public List<string> SearchPaths { get; } = [];

    /// <summary>Adds "<paramref name="folder"/>/?.lua" once; the folder must be a full path.</summary>
    public void AddSearchPath(string folder)
    {
        if (!Path.IsPathFullyQualified(folder))
            throw new ArgumentException($"{folder} is not a full path: give the script folder from the root, for example {Path.GetFullPath(folder)}");
        var pattern = folder.TrimEnd('/') + "/?.lua";
        if (!SearchPaths.Contains(pattern)) SearchPaths.Add(pattern);
    }

    /// <summary>The content of script <paramref name="name"/> ("Logic/Game", "Main.lua"), or null when absent.</summary>
    public virtual byte[]? ReadFile(string name)
    {
        var path = FindFile(name);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The path of script <paramref name="name"/> along <see cref="SearchPaths"/>, or null.</summary>
    public virtual string? FindFile(string name)
    {
        if (name.Length == 0) return null;
        if (Path.IsPathRooted(name)) return name.EndsWith(".lua", StringComparison.Ordinal) ? name : name + ".lua";
        var bare = StripExtension(name);
        foreach (var pattern in SearchPaths)
        {
            var path = pattern.Replace("?", bare);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>What was tried for <paramref name="name"/>: one "\n\tno file '...'" line per place.</summary>
    public virtual string SearchReport(string name)
    {
        var bare = StripExtension(name);
        return string.Concat(SearchPaths.Select(p => $"\n\tno file '{p.Replace("?", bare)}'"));
    }

    /// <summary>The chunk name errors and tracebacks show for script <paramref name="name"/>.</summary>
    public virtual string ChunkName(string name) => StripExtension(name) + ".lua";

    public string CannotOpen(string name) => $"cannot open {name}: No such file or directory" + SearchReport(name);

    protected static string StripExtension(string name) =>
        name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;
}
