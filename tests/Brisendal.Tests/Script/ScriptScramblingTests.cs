/*
 * Checks how LuaLoader masks script bytes and which asset name it gives for a script in a bundle.
 * encodeLua XORs the array in place with a key made from the name and AppConst.ScriptSalt, so a
 * second call with the same name and salt undoes the first. The salt is static, so a snapshot of
 * the settings is taken for each test and put back in Dispose.
 */
using System.Text;

namespace Brisendal.Tests.Script;

public class ScriptScramblingTests : IDisposable
{
    private readonly ConfigSnapshot _saved = ConfigSnapshot.Take();

    public void Dispose() => _saved.Restore();

    [Fact]
    public void Each_byte_is_xored_with_the_digest_of_name_and_salt()
    {
        AppConst.ScriptSalt = "abcdefg";
        const string name = "Assets/Lua/Main.lua.bytes";
        byte[] key = Encoding.ASCII.GetBytes(Util.md5(name + "abcdefg"));
        // Zero XORed with a key byte is that byte, so the result shows the key itself. Forty bytes
        // run past the 32 digest characters: data[32] must equal key[0] again.
        byte[] data = new byte[40];

        byte[] result = LuaLoader.encodeLua(name, data);

        Assert.Same(data, result); // in place
        for (int i = 0; i < data.Length; i++) Assert.Equal(key[i % 32], data[i]);
    }

    [Fact]
    public void Scrambling_twice_gives_back_the_script()
    {
        byte[] script = Encoding.UTF8.GetBytes("print('héllo')\nreturn 1\n");
        byte[] copy = (byte[])script.Clone();

        LuaLoader.encodeLua("Assets/Lua/Logic/Game.lua.bytes", copy);
        Assert.NotEqual(script, copy);
        LuaLoader.encodeLua("Assets/Lua/Logic/Game.lua.bytes", copy);
        Assert.Equal(script, copy);
    }

    [Fact]
    public void Another_salt_gives_other_bytes()
    {
        byte[] a = LuaLoader.encodeLua("n", Encoding.UTF8.GetBytes("return 1"));
        AppConst.ScriptSalt = "zzzzzzz";
        byte[] b = LuaLoader.encodeLua("n", Encoding.UTF8.GetBytes("return 1"));
        Assert.NotEqual(a, b);
    }

    /// <summary>
    /// In these rows .64 needs both 8-byte pointers and Android or the Windows editor. A size of 16
    /// on Android drops .bytes too, and a name already ending in .lua gets no second one.
    /// </summary>
    [Theory]
    [InlineData("Android", 8, "Logic/Game", "Assets/Lua/Logic/Game.lua.64.bytes")]
    [InlineData("Android", 4, "Logic/Game", "Assets/Lua/Logic/Game.lua.bytes")]
    [InlineData("WindowsEditor", 8, "Main.lua", "Assets/Lua/Main.lua.64.bytes")]
    [InlineData("Android", 16, "Main", "Assets/Lua/Main.lua")]
    [InlineData("LinuxPlayer", 8, "Main.lua", "Assets/Lua/Main.lua.bytes")]
    [InlineData("IPhonePlayer", 8, "Logic/Network", "Assets/Lua/Logic/Network.lua.bytes")]
    public void Bundle_asset_name_depends_on_platform_and_pointer_size(string platform, int pointerSize, string name,
        string asset) =>
        Assert.Equal(asset, LuaLoader.BundleAssetName(name,
            new PlatformInfo(platform, platform.EndsWith("Editor"), "/d", "/p", "/c"), pointerSize));
}
