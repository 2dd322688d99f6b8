using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>
/// Tests play sound into the sound library's silent output, so they run the real audio path on machines without
/// a sound card and make no noise on machines with one. Set before the sound library is first loaded.
/// </summary>
internal static partial class SilentSoundDevice
{
    [ModuleInitializer]
    internal static void Use() => setenv("ALSOFT_DRIVERS", "null", 1);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
