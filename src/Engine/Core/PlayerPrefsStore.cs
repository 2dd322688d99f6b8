using System.Globalization;

using System.Text.Json;

namespace Engine;

/// <summary>
/// The settings store: integers, floats and strings by key, kept in one JSON file
/// (<c>{"ints":{..},"floats":{..},"strings":{..}}</c>). The file is written atomically — a temporary file
/// beside it is written and flushed to disk, then renamed over it — so a crash leaves the old or the new
/// content, never a torn one. The runtime saves it at the end of every frame in which it changed, and at quit.
/// Read lazily on first use. Main thread only (guarded by a lock all the same).
/// </summary>
public sealed class PlayerPrefsStore
{
    private const string TempSuffix = ".tmp";

    private readonly object gate = new();
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private string filePath;
    private bool loaded;
    private bool changed;
    private bool saveFailureReported;

    public PlayerPrefsStore(string filePath) => this.filePath = filePath;

    /// <summary>The JSON file; setting another path drops what is in memory and reads that file on next use.</summary>
    public string FilePath
    {
        get => filePath;
        set
        {
            lock (gate)
            {
                filePath = value;
                loaded = false;
                changed = false;
                ints.Clear();
                floats.Clear();
                strings.Clear();
            }
        }
    }

    /// <summary>Test hook: runs after the temporary file is flushed and before it is renamed into place.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public bool HasChanges { get { lock (gate) return changed; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) { EnsureLoaded(); return ints.TryGetValue(key, out int v) ? v : defaultValue; }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) { EnsureLoaded(); return floats.TryGetValue(key, out float v) ? v : defaultValue; }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) { EnsureLoaded(); return strings.TryGetValue(key, out string? v) ? v : defaultValue; }
    }

    public bool HasKey(string key)
    {
        lock (gate) { EnsureLoaded(); return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key); }
    }

    public void SetInt(string key, int value) => Set(key, ints, value);
    public void SetFloat(string key, float value) => Set(key, floats, value);
    public void SetString(string key, string value) => Set(key, strings, value ?? "");

    /// <summary>A key holds one kind of value: setting it as another kind replaces the old one.</summary>
    private void Set<T>(string key, Dictionary<string, T> target, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (target.TryGetValue(key, out T? old) && EqualityComparer<T>.Default.Equals(old, value)) return;
            RemoveKey(key);
            target[key] = value;
            changed = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            if (RemoveKey(key)) changed = true;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (ints.Count + floats.Count + strings.Count == 0) return;
            ints.Clear();
            floats.Clear();
            strings.Clear();
            changed = true;
        }
    }

    private bool RemoveKey(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    /// <summary>Writes the file now if anything changed since the last save.</summary>
    public void SaveIfChanged()
    {
        lock (gate) { if (changed) WriteFile(); }
    }

    /// <summary>Writes the file now (if anything is loaded or changed).</summary>
    public void Save()
    {
        lock (gate) { if (changed || loaded) WriteFile(); }
    }

    private void WriteFile()
    {
        EnsureLoaded();
        string temp = filePath + TempSuffix;
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            byte[] content = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, filePath, overwrite: true);
            changed = false;
            saveFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the changes in memory and try again at the next save; say so once, not every frame.
            if (!saveFailureReported)
                Debug.LogError($"Could not save the settings to \"{filePath}\": {e.Message}. The changes are kept in memory and saved again later.");
            saveFailureReported = true;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach ((string k, int v) in ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach ((string k, float v) in floats)
            {
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach ((string k, string v) in strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        if (!File.Exists(filePath)) return;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(filePath));
            JsonElement root = doc.RootElement;
            if (root.TryGetProperty("ints", out JsonElement i))
                foreach (JsonProperty p in i.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("floats", out JsonElement f))
                foreach (JsonProperty p in f.EnumerateObject())
                    floats[p.Name] = p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle();
            if (root.TryGetProperty("strings", out JsonElement s))
                foreach (JsonProperty p in s.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException || JsonValues.IsValueFault(e))
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            string kept = filePath + ".damaged";
            try { File.Copy(filePath, kept, overwrite: true); } catch (IOException) { kept = "(could not keep a copy)"; }
            Debug.LogWarning($"The settings file \"{filePath}\" could not be read ({e.Message}); starting with empty settings. The damaged file was kept as \"{kept}\".");
        }
    }

}
