using Brisendal.Pack;

namespace Fixtures;

/// <summary>
/// A small game project in a temporary folder and a place to pack it: two scripts, a bundle "common" with an
/// image, a bundle "ui" whose template refers to that image. Tests add or change files, then <see cref="Pack"/>.
/// </summary>
public sealed class GameProjectFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("brisendal-pack-").FullName;
    public string Project => Path.Combine(Root, "project");
    public string Output => Path.Combine(Root, "out");
    public string Packaged => Path.Combine(Output, OutputLayout.DataFolder, "StreamingAssets");
    public string ServerRoot => Path.Combine(Output, OutputLayout.ServerFolder);
    public string Static => Path.Combine(Output, OutputLayout.StaticFolder);

    /// <summary>A 1×1 PNG, so the engine can decode the image when a test loads it.</summary>
    public static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg==");

    public GameProjectFolder(bool withContent = true)
    {
        Directory.CreateDirectory(Project);
        if (!withContent) return;
        Write("Zelvaroth2/Lua/Main.lua", "function Main() print('main from the bundle') end");
        Write("Zelvaroth2/Lua/Logic/Game.lua", "Game = {}");
        Write("Zelvaroth2/Lua/Logic/Network.lua", "Network = {}");
        Write("Bundles/common/tex.png", Png);
        Write("Bundles/ui/panel.prefab",
            """{ "name": "Panel", "components": [ { "type": "SpriteRenderer", "sprite": { "asset": "Assets/Resources/common/tex.png" } } ] }""");
        Write("Resources/update/readme.txt", "built in");
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Project, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public PackOptions Options(string gameId = "14") => new() { Project = Project, Output = Output, GameId = gameId };

    public Packer.Result Pack(Func<PackOptions, PackOptions>? change = null) =>
        Packer.Run((change ?? (o => o))(Options()), ProgressBar.Silent());

    /// <summary>The packed server folder of a game.</summary>
    public string GameFolder(string gameId = "14") => Path.Combine(ServerRoot, gameId);

    public byte[] PackedList(string gameId = "14") => File.ReadAllBytes(OutputLayout.ListFile(GameFolder(gameId)));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
