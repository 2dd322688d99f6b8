using System.Text;
using LuaBinding.Loading;

namespace LuaBinding.Tests;

/// <summary>A script loader over an in-memory set of files, as the host's bundle loader would be.</summary>
internal sealed class MemoryLoader : LuaFileUtils
{
    private readonly Dictionary<string, string> files = new();

    public MemoryLoader() : base(includeBindingScripts: false) { }

    public List<string> Reads { get; } = [];

    public MemoryLoader With(string name, string source)
    {
        files[name] = source;
        return this;
    }

    public override byte[]? ReadFile(string name)
    {
        Reads.Add(name);
        return files.TryGetValue(StripExtension(name), out var text) ? Encoding.UTF8.GetBytes(text) : null;
    }

    public override string SearchReport(string name) => $"\n\tno file '{name}' in memory";
}
