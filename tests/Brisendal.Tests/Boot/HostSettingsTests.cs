namespace Brisendal.Tests.Boot;

public class HostSettingsTests
{
    [Fact]
    public void Default_salt_is_seven_lower_case_letters() =>
        Assert.Matches("^[a-z]{7}$", HostSettings.Defaults.ScriptSalt);

    [Fact]
    public void Missing_file_gives_the_defaults() =>
        Assert.Same(HostSettings.Defaults, HostSettings.Load("/nonexistent/host.json"));

    [Fact]
    public void File_overrides_the_keys_it_has()
    {
        using var folders = new TempFolders();
        string path = folders.Write("host.json", """{ "serverHost": "https://upd.example/", "scriptSalt": "abcdefg" }""");

        var settings = HostSettings.Load(path);

        Assert.Equal(new HostSettings("https://upd.example/", HostSettings.Defaults.ServerAddress, "abcdefg"), settings);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "scriptSalt": "" }""")]
    [InlineData("""{ "serverHost": 5 }""")]
    [InlineData("""{ "httpBodyLimit": -1 }""")]
    [InlineData("""{ "scriptMemoryLimit": "lots" }""")]
    [InlineData("""{ "imageSizeLimit": 100000 }""")]
    public void Bad_file_names_itself(string text)
    {
        using var folders = new TempFolders();
        string path = folders.Write("host.json", text);
        var e = Assert.Throws<InvalidDataException>(() => HostSettings.Load(path));
        Assert.Contains(path, e.Message);
    }
}
