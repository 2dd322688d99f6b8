using Engine;

namespace Brisendal;

/// <summary>
/// The facts of the running platform that the folder and URL rules depend on. They come from the engine
/// (where the command line can simulate a platform); tests build their own to check every branch.
/// </summary>
/// <param name="Platform">The engine's platform name: "Android", "IPhonePlayer", "LinuxPlayer", "LinuxEditor", ...</param>
/// <param name="IsEditor">Running as inside the engine's editor.</param>
/// <param name="DataPath">The application data path (no trailing "/").</param>
/// <param name="PersistentDataPath">The writable data folder (no trailing "/").</param>
/// <param name="CurrentDirectory">The process's working directory.</param>
public sealed record PlatformInfo(string Platform, bool IsEditor, string DataPath, string PersistentDataPath,
    string CurrentDirectory)
{
    /// <summary>The facts of the running engine.</summary>
    public static PlatformInfo Current => new(Application.platform.ToString(), Application.isEditor,
        Application.dataPath, Application.persistentDataPath, Environment.CurrentDirectory);

    public bool IsAndroid => Platform == "Android";
    public bool IsIPhone => Platform == "IPhonePlayer";
    public bool IsConsole => Platform is "PS4" or "PS5" or "XboxOne" or "Switch";
    public bool IsWindowsEditor => Platform == "WindowsEditor";

    /// <summary>
    /// Takes the phone's folder rules: a phone, or the desktop player, which keeps its writable resources in
    /// the user's data folder so that extraction and updates never write into the install folder.
    /// </summary>
    public bool UsesPhoneFolders => IsAndroid || IsIPhone || (!IsEditor && !IsConsole);
}
