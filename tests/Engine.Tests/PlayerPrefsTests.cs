/*
 * Exercises the saved preferences through the static interface and then reads the file back
 * through a second store, as a restarted program would. The tests cover plain saving, the
 * automatic saves at the end of a frame and at quit, a crash in the middle of a save, and a file
 * that cannot be parsed. They agree on one file path in the test's temporary folder, and a save
 * goes to a temporary file beside it that is then renamed.
 */
namespace Engine.Tests;

public class PlayerPrefsTests : EngineTest
{
    private string PrefsPath => Path.Combine(TempFolder, "prefs.json");

    /// <summary>
    /// A new store shares no values in memory with the running one, so what it returns must have
    /// come from the file.
    /// </summary>
    private PlayerPrefsStore Reopen() => new(PrefsPath);

    [Fact]
    public void Values_of_each_kind_survive_a_restart()
    {
        PlayerPrefs.SetInt("level", 12);
        PlayerPrefs.SetFloat("volume", 0.75f);
        // JSON has no number for infinity, so this value shows that such floats get through the
        // text format as well.
        PlayerPrefs.SetFloat("odd", float.PositiveInfinity);
        PlayerPrefs.SetString("name", "玩家 \"one\"");
        PlayerPrefs.Save();

        PlayerPrefsStore again = Reopen();
        Assert.Equal(12, again.GetInt("level"));
        Assert.Equal(0.75f, again.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("odd"));
        Assert.Equal("玩家 \"one\"", again.GetString("name"));
        Assert.Equal(5, again.GetInt("missing", 5));
        Assert.Equal("", again.GetString("missing"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_delete_removes_it()
    {
        PlayerPrefs.SetInt("k", 3);
        // The string replaces the integer under the same key, so GetInt below falls back to its
        // default of 0.
        PlayerPrefs.SetString("k", "text");
        Assert.Equal(0, PlayerPrefs.GetInt("k"));
        Assert.Equal("text", PlayerPrefs.GetString("k"));
        PlayerPrefs.DeleteKey("k");
        Assert.False(PlayerPrefs.HasKey("k"));
    }

    private sealed class Setter : Behaviour
    {
        protected override void Update()
        {
            // Acts in the second frame alone, which leaves the first as a frame without changes.
            if (Time.frameCount == 2) PlayerPrefs.SetInt("frame", Time.frameCount);
        }
    }

    [Fact]
    public void A_change_during_a_frame_is_on_disk_when_the_frame_ends_and_again_at_quit()
    {
        new GameObject("S").AddComponent<Setter>();
        Step();
        // A frame that changed no preference writes no file.
        Assert.False(File.Exists(PrefsPath));
        Step();
        Assert.Equal(2, Reopen().GetInt("frame"));

        // Set outside any frame, so no end of frame saves it and the write must come from Quit.
        PlayerPrefs.SetString("late", "x");
        Application.Quit(3);
        Assert.Equal("x", Reopen().GetString("late"));
        Assert.True(Runtime.QuitRequested);
        Assert.Equal(3, Runtime.ExitCode);
    }

    public static TheoryData<string> CrashPoints => new() { "while writing the temporary file", "before the rename" };

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void A_crash_between_two_saves_leaves_the_old_content_whole(string crashPoint)
    {
        PlayerPrefs.SetInt("coins", 100);
        PlayerPrefs.SetString("hero", "old");
        PlayerPrefs.Save();
        string oldContent = File.ReadAllText(PrefsPath);

        PlayerPrefs.SetInt("coins", 250);
        PlayerPrefs.SetString("hero", "new");
        // The hook runs when the temporary file has been written but has not yet replaced the real
        // one. Throwing from it stops the save at that point.
        Runtime.Prefs.BeforeRename = temp =>
        {
            // The process dies here: the temporary file stays behind, cut short or complete.
            if (crashPoint == "while writing the temporary file")
                File.WriteAllText(temp, File.ReadAllText(temp)[..10]);
            throw new CrashedException();
        };
        Assert.Throws<CrashedException>(() => PlayerPrefs.Save());
        Runtime.Prefs.BeforeRename = null;
        // Points the running store elsewhere, so that nothing it may still write can touch the
        // files the crash left behind.
        Runtime.Prefs.FilePath = Path.Combine(TempFolder, "the-dead-process.json");

        Assert.True(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(oldContent, File.ReadAllText(PrefsPath));
        PlayerPrefsStore afterRestart = Reopen();
        Assert.Equal(100, afterRestart.GetInt("coins"));
        Assert.Equal("old", afterRestart.GetString("hero"));

        // The next run saves over the leftover temporary file.
        afterRestart.SetInt("coins", 300);
        // A successful save renames the temporary file over the real one, which is why the
        // leftover is gone afterwards.
        afterRestart.Save();
        Assert.Equal(300, Reopen().GetInt("coins"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// A type of its own, so Assert.Throws can pass only if the hook was reached, and not because
    /// of some input or output error.
    /// </summary>
    private sealed class CrashedException : Exception;

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty()
    {
        File.WriteAllText(PrefsPath, "{\"ints\": {\"a\": 1");
        var warnings = new List<string>();
        // The list is locked while a warning is added, so the handler can be called from several
        // threads.
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Warning) lock (warnings) warnings.Add(text); }
        Application.logMessageReceived += OnLog;
        try
        {
            Assert.Equal(0, Reopen().GetInt("a"));
        }
        finally { Application.logMessageReceived -= OnLog; }
        Assert.Contains(warnings, w => w.Contains("could not be read") && w.Contains(".damaged"));
        // The broken text is kept unchanged under another name, so the content can still be looked
        // at or rescued.
        Assert.Equal("{\"ints\": {\"a\": 1", File.ReadAllText(PrefsPath + ".damaged"));
    }
}
