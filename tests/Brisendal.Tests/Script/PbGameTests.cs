/*
 * Runs one Main that loads a schema, encodes and decodes a message and feeds the decoder bad
 * input; the test then checks the printed lines.
 */
namespace Brisendal.Tests.Script;

/// <summary>The "pb" module as a game's Main.lua reaches it in the running host.</summary>
public class PbGameTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_game_loads_its_schema_encodes_decodes_and_survives_hostile_bytes()
    {
        // The path goes into a Lua string literal, where a backslash would start an escape.
        string schema = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Pb", "ref.pb").Replace("\\", "/");
        _host.WriteGame($$"""
            function Main()
              local pb = require "pb"
              assert(pb.loadfile("{{schema}}"))
              local bytes = pb.encode("ref.Shape", { name = "tri", at = { x = 1 }, counts = { a = 1 } })
              local shape = pb.decode("ref.Shape", bytes)
              print("pb: " .. pb.tohex(bytes) .. " / " .. shape.name .. " " .. shape.at.x .. " " .. shape.counts.a)
              local ok, err = pcall(pb.decode, "ref.Point", string.rep("\35", 60000))
              print("pb hostile: " .. tostring(ok) .. " " .. err)
            end
            """);

        _host.Start();

        Assert.Null(GameManager.StartError);
        Assert.Contains("pb: 0A 03 74 72 69 12 05 0D 00 00 80 3F 4A 05 0A 01 61 10 01 / tri 1 1", _host.Lines);
        // "\35" is byte 23 in hex, the start of a group in field 4. Repeating it opens groups
        // inside groups, and the decoder must answer with an error that pcall can catch.
        Assert.Contains(_host.Lines, l => l.StartsWith("pb hostile: false ") && l.Contains("nested deeper than 100 levels"));
    }
}
