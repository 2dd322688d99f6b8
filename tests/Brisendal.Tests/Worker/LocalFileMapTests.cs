/*
 * Checks LocalFileMap.Build, which maps each file's path below a folder to its length and MD5
 * digest, both as text. The constructor lays out a small tree with names out of order, nested
 * folders, an empty file, a large one and a .meta file, and the tests compare the map built from
 * it.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brisendal.Tests.Worker;

public class LocalFileMapTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly string _root;

    public LocalFileMapTests()
    {
        _root = _host.Folders.Persistent + "/zelvaroth2/";
        foreach (string name in new[] { "z.txt", "a.unity3d", "a.unity3d.meta", "lua/b/deep.lua", "lua/main.lua", "ab/x.png", "empty" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_root + name)!);
            File.WriteAllText(_root + name, name == "empty" ? "" : "content of " + name);
        }
        File.WriteAllBytes(_root + "ab/large.bin", new byte[3 << 20]); // streams through the hash
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lower-case hex, because the digests are compared as text.
    /// </summary>
    private static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    [Fact]
    public async Task Map_holds_length_and_digest_of_every_file_a_folder_before_its_subfolders()
    {
        var map = await LocalFileMap.Build(_root);

        // The root's own files come first, then ab/ and lua/, and lua/main.lua stands before
        // lua/b/deep.lua; within a folder the names are sorted. a.unity3d.meta gets no entry.
        Assert.Equal(["a.unity3d", "empty", "z.txt", "ab/large.bin", "ab/x.png", "lua/main.lua", "lua/b/deep.lua"], map.Keys);
        Assert.Equal(["0", "d41d8cd98f00b204e9800998ecf8427e"], map["empty"]);
        Assert.Equal(["3145728", Md5(new byte[3 << 20])], map["ab/large.bin"]);
        byte[] main = Encoding.UTF8.GetBytes("content of lua/main.lua");
        Assert.Equal([main.Length.ToString(), Md5(main)], map["lua/main.lua"]);
        Assert.Contains(_root + "lua/main.lua----" + Md5(main), _host.Lines);
    }

    [Theory]
    [InlineData("/zelvaroth2")] // no separator at the end: the keys still start below the folder
    [InlineData("/zelvaroth2/")]
    public async Task Keys_are_relative_to_the_folder(string folder)
    {
        var map = await LocalFileMap.Build(_host.Folders.Persistent + folder);
        Assert.Contains("lua/b/deep.lua", map.Keys);
    }

    [Fact]
    public async Task A_missing_folder_gives_an_empty_map() =>
        Assert.Empty(await LocalFileMap.Build(_host.Folders.Persistent + "/none/"));
}
