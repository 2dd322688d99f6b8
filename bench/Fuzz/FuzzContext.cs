using Engine;
using LuaBinding;

namespace Fuzz;

/// <summary>What the targets share in one run: the corpus folder, a scratch folder, an engine runtime (made on
/// first use and current for the run's thread) and a script state.</summary>
public sealed class FuzzContext(string corpusRoot) : IDisposable
{
    readonly string scratch = Directory.CreateTempSubdirectory("brisendal-fuzz-").FullName;
    EngineRuntime? runtime;
    LuaState? lua;

    public string Scratch => scratch;

    public EngineRuntime Runtime => runtime ??= new EngineRuntime(new EngineOptions
    {
        DataPath = scratch,
        PersistentDataPath = scratch,
        PlayerPrefsPath = Path.Combine(scratch, "prefs.json"),
    });

    public LuaState Lua => lua ??= new LuaState();

    /// <summary>The files of one corpus folder, by name.</summary>
    public IEnumerable<(string Name, byte[] Bytes)> Files(string folder) =>
        Directory.EnumerateFiles(Path.Combine(corpusRoot, folder)).Order(StringComparer.Ordinal)
            .Select(path => (Path.GetFileName(path), File.ReadAllBytes(path)));

    public byte[] File1(string folder, string name) => File.ReadAllBytes(Path.Combine(corpusRoot, folder, name));

    public void Dispose()
    {
        lua?.Dispose();
        runtime?.Dispose();
        try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
    }
}
