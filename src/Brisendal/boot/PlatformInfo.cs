namespace Brisendal;

/// <summary>
/// The facts of the running platform that the folder and URL rules depend on. The app fills it from the
/// engine (or from the command line's simulated platform); tests build their own to check every branch.
/// </summary>
/// <param name="Platform">The engine's platform name: "Android", "IPhonePlayer", "LinuxPlayer", "LinuxEditor", ...</param>
/// <param name="IsEditor">Running as inside the engine's editor.</param>
/// <param name="DataPath">The application data path (no trailing "/").</param>
/// <param name="PersistentDataPath">The writable data folder (no trailing "/").</param>
/// <param name="CurrentDirectory">The process's working directory.</param>
public sealed record PlatformInfo(string Platform, bool IsEditor, string DataPath, string PersistentDataPath,
    string CurrentDirectory)
{
    public static PlatformInfo Current { get; set; } = new("LinuxPlayer", false,
        Path.Combine(AppContext.BaseDirectory, "Data"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)),
        Environment.CurrentDirectory);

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
