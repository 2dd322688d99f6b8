/*
 * Checks the files that ApiFiles makes from the script binding tables: editor annotations, a
 * Markdown reference and a luacheck configuration. They are made once and shared by the tests,
 * which look up each text by its file name. One test compares them with the copies in the
 * repository, two search for expected passages, and the last runs the real luacheck program with
 * the made configuration.
 */
using Fixtures;
using System.Diagnostics;
using Brisendal.ApiDocs;

namespace Brisendal.Tests.ApiDocs;

/// <summary>The script API reference, annotations and luacheck configuration made from the binding tables.</summary>
public class ApiFilesTests
{
    /// <summary>
    /// xunit creates a new instance for every test and every theory row, so the result is static;
    /// Lazy makes the files at first use.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, string>> Made = new(ApiFiles.Make);


    [Fact]
    public void The_checked_in_files_are_what_the_binding_tables_make()
    {
        // Gives the files in the repository that differ from the made ones. A change to a binding
        // therefore fails this test until the files are written again, and the message names the
        // command for it.
        var stale = ApiFiles.Stale(RepositoryFolder.Root, Made.Value);
        Assert.True(stale.Count == 0, $"out of date: {string.Join(", ", stale)}; run scripts/write-api and commit the result");
    }

    // What an editor needs from the annotations: names and types of parameters (the C# member's names where the
    // script passes what it takes), results, overloads, read-only fields, classes of the host's module with their
    // engine base, enums, callback types and the binding layer's own globals, with the C# doc comments.
    public static TheoryData<string> Annotations => new()
    {
        "---@param name string\n---@return GameObject\nfunction GameObject.Find(name) end",
        "---@param methodName string\n---@param value any\nfunction GameObject:BroadcastMessage(methodName, value) end",
        "---@overload fun(self: Transform, newParent: Transform, worldPositionStays: boolean)\nfunction Transform:SetParent(newParent) end",
        "---@field activeSelf boolean read-only.",
        "---@field name string",
        "---@class Brisendal.KorvaleBehaviour : View",
        "---@enum KeyCode\nKeyCode = {",
        "    Escape = 27,",
        "---@alias AdsHelper.adsAccton fun()",
        "---@field Add function",
        "---An active object by name, searched depth first from the scene roots;",
        "---@return Vector3\nfunction Brisendal.KorvaleBehaviour.getObjectPos(",
    };

    /// <summary>
    /// Each row must occur word for word, line breaks included, so a row with several lines also
    /// fixes which annotations stand directly above a function.
    /// </summary>
    [Theory]
    [MemberData(nameof(Annotations))]
    public void The_annotations_describe_the_api_for_the_language_server(string expected) =>
        Assert.Contains(expected, Made.Value[ApiFiles.Annotations]);

    [Fact]
    public void The_reference_has_a_section_per_class_with_each_members_signature_and_doc()
    {
        string md = Made.Value[ApiFiles.Reference];
        // The line breaks around the heading make it match a full line, so a class whose name
        // merely begins the same cannot stand in for a missing section.
        foreach (var binding in ApiFiles.Tables()) Assert.Contains($"\n## {binding.FullScriptName}\n", md);
        Assert.Contains("| `GameObject.Find(name: string): GameObject` | function | An active object by name", md);
        Assert.Contains("| `obj.activeSelf: boolean` | read-only |", md);
        Assert.Contains("| `UpdateBeat` | table |", md);
    }

    /// <summary>
    /// The first script uses globals, callbacks, enums and a writable field correctly and must give
    /// no warning. The other two contain one mistake each, a misspelt global and a write to an
    /// unknown setting, so a configuration that allows everything would fail.
    /// </summary>
    [Theory]
    [InlineData("UpdateBeat:Add(function()\n  local p = Brisendal.KorvaleBehaviour.getObjectPos(GameObject.Find('a'))\n  print(Vector3.New(p.x, 0, 0))\nend)\n" +
        "Time.timeScale = 2\nprint(IsNull(nil), KeyCode.Escape)\n", "")]
    [InlineData("GameObjct.Find('a')\n", "(W113) accessing undefined variable 'GameObjct'")]
    [InlineData("Brisendal.AppConst.NoSuchSetting = 1\n", "(W122) setting read-only field 'AppConst.NoSuchSetting' of global 'Brisendal'")]
    public void Luacheck_with_the_config_knows_the_hosts_globals(string script, string warning)
    {
        string folder = Directory.CreateTempSubdirectory("luacheck-").FullName;
        try
        {
            // Luacheck looks for a file of this name in its working directory, so configuration
            // and script share a folder.
            File.WriteAllText(Path.Combine(folder, ".luacheckrc"), Made.Value[ApiFiles.Luacheck]);
            File.WriteAllText(Path.Combine(folder, "game.lua"), script);
            // The luacheck program has to be on the path. --codes adds the numbers such as W113
            // that the rows expect, and --no-color keeps control sequences out of the compared
            // text.
            var start = new ProcessStartInfo("luacheck", "--no-color --codes game.lua") { WorkingDirectory = folder, RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            // The output is read to its end before waiting; in the other order a full pipe could
            // block luacheck, and the test would wait forever.
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // Exit code 0 means that luacheck found nothing. Its output serves as the failure
            // message, so an unexpected warning can be read in the test result.
            if (warning.Length == 0) Assert.True(process.ExitCode == 0, output);
            else Assert.Contains(warning, output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
