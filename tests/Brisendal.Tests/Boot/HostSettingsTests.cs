/*
 * Checks how HostSettings.Load reads its JSON file: a missing file gives the defaults, a key in
 * the file replaces its default, and a value that does not fit raises an InvalidDataException that
 * names the file. Tests that need a file write it into a temporary folder.
 */
namespace Brisendal.Tests.Boot;

public class HostSettingsTests
{
    [Fact]
    public void Default_salt_is_seven_lower_case_letters() =>
        Assert.Matches("^[a-z]{7}$", HostSettings.Defaults.ScriptSalt);

    /// <summary>
    /// Assert.Same asks for the Defaults instance itself, not just equal values.
    /// </summary>
    [Fact]
    public void Missing_file_gives_the_defaults() =>
        Assert.Same(HostSettings.Defaults, HostSettings.Load("/nonexistent/host.json"));

    [Fact]
    public void File_overrides_the_keys_it_has()
    {
        using var folders = new TempFolders();
        string path = folders.Write("host.json", """{ "serverHost": "https://upd.example/", "scriptSalt": "abcdefg" }""");

        var settings = HostSettings.Load(path);

        // The comparison is by value over the whole settings object, so it also shows that the
        // server address, absent from the file, kept its default.
        Assert.Equal(new HostSettings("https://upd.example/", HostSettings.Defaults.ServerAddress, "abcdefg"), settings);
    }

    [Fact]
    public void Worker_pace_and_downloads_per_pass_default_to_100_ms_and_one()
    {
        using var folders = new TempFolders();
        Assert.Equal((100, 1), (HostSettings.Defaults.WorkerPaceMilliseconds, HostSettings.Defaults.ParallelDownloads));
        var settings = HostSettings.Load(folders.Write("host.json", """{ "workerPaceMilliseconds": 5, "parallelDownloads": 32 }"""));
        Assert.Equal((5, 32), (settings.WorkerPaceMilliseconds, settings.ParallelDownloads));
    }

    /// <summary>
    /// The rows cover broken JSON, values of the wrong type such as a quoted number or a fraction,
    /// and values of the right type that are out of range. The key "AAAA" is valid base64 but no
    /// public key, so decoding alone is not enough to pass.
    /// </summary>
    [Theory]
    [InlineData("""{ "workerPaceMilliseconds": 0 }""")]
    [InlineData("""{ "parallelDownloads": "8" }""")]
    [InlineData("""{ "parallelDownloads": 1.5 }""")]
    [InlineData("{ not json")]
    [InlineData("""{ "scriptSalt": "" }""")]
    [InlineData("""{ "serverHost": 5 }""")]
    [InlineData("""{ "httpBodyLimit": -1 }""")]
    [InlineData("""{ "scriptMemoryLimit": "lots" }""")]
    [InlineData("""{ "imageSizeLimit": 100000 }""")]
    [InlineData("""{ "updatePublicKey": "not base64!" }""")]
    [InlineData("""{ "updatePublicKey": "AAAA" }""")]
    public void Bad_file_names_itself(string text)
    {
        using var folders = new TempFolders();
        string path = folders.Write("host.json", text);
        var e = Assert.Throws<InvalidDataException>(() => HostSettings.Load(path));
        // The path must be in the message so that whoever reads the error knows which file to
        // correct.
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void The_publishers_key_is_taken_when_it_is_a_P256_public_key()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        using var folders = new TempFolders();
        // With two dollar signs only doubled braces are filled in, so the single braces stay part
        // of the JSON.
        string path = folders.Write("host.json", $$"""{ "updatePublicKey": "{{publicKey}}" }""");

        Assert.Equal(publicKey, HostSettings.Load(path).UpdatePublicKey);
        Assert.Equal("", HostSettings.Defaults.UpdatePublicKey);
    }
}
