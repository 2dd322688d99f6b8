/*
 * Checks that starting the app as a player clears temporary download files out of the resource
 * folder and leaves the others alone. The leftovers are planted before Start, then the host is
 * stepped until they are gone.
 */
using Brisendal.Tests.NetWeb;

namespace Brisendal.Tests.Worker;

public class UnfinishedDownloadTests : IDisposable
{
    private readonly HostFixture _host = new("LinuxPlayer", editor: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_player_start_removes_the_temporary_files_an_interrupted_run_left()
    {
        string folder = _host.Folders.Persistent + "/zelvaroth2/";
        string[] left = ["lua/main.lua.0a1b2c3d.part", "bundle.unity3d.ffffffff.part"];
        // None of these ends in a dot, eight lower-case hex digits and ".part": "notes.part" lacks
        // the digits, and the last name has them in upper case.
        string[] kept = ["lua/main.lua", "notes.part", "lua/x.0A1B2C3D.part"];
        foreach (string name in left.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder + name)!);
            File.WriteAllText(folder + name, "x");
        }
        _host.WriteGame();

        _host.Start();
        Waits.StepUntil(_host.Runtime, () => !File.Exists(folder + left[0]) && !File.Exists(folder + left[1]), "the leftovers are gone");

        Assert.All(kept, name => Assert.True(File.Exists(folder + name), name));
        Waits.Until(() => { lock (_host.Logs) return _host.Logs.Exists(l => l.Text == "removed 2 unfinished downloads from " + folder); },
            "the removal is logged");
    }
}
