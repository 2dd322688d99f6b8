/*
 * Forwards each call to the settings store of the current runtime and keeps no state of its own.
 * Changes stay in the store's memory until it writes its file, either through Save or when the
 * runtime saves.
 */
namespace Engine;

/// <summary>The settings store of the current engine runtime (see <see cref="PlayerPrefsStore"/>).</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on every call, so a change of current runtime takes effect at once.
    /// </summary>
    private static PlayerPrefsStore Store => EngineRuntime.Current.Prefs;

    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>
    /// A missing key, or one holding another kind of value, gives the store's default of 0.
    /// </summary>
    public static int GetInt(string key) => Store.GetInt(key);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key) => Store.GetFloat(key);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Writes the settings file now.</summary>
    public static void Save() => Store.Save();
}
