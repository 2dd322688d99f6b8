/*
 * Checks that a new LuaState already has its modules loaded and usable, and that one which can't
 * find a native module refuses to start. The first class reads package.loaded and calls into the
 * modules; the second points the static module folder at an empty directory, constructs a state
 * and puts the folder back.
 */
namespace LuaBinding.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    [Theory]
    [InlineData("pb")]
    [InlineData("lpeg")]
    [InlineData("bit")]
    [InlineData("socket.core")]
    [InlineData("cjson")]
    [InlineData("cjson.safe")]
    public void Each_module_is_in_the_loaded_table_under_its_name(string name)
    {
        // Reading package.loaded without a require shows that the constructor did the loading; a
        // missing entry would give "nil".
        Assert.Equal("table", lua.DoString($"return type(package.loaded['{name}'])")[0]);
    }

    [Theory]
    [InlineData("return require('cjson').encode({ 1, 2, 'x' })", "[1,2,\"x\"]")]
    [InlineData("return require('cjson').decode('{\"a\":[true,null]}').a[1]", true)]
    [InlineData("return require('cjson.safe').decode('{broken') == nil", true)]
    [InlineData("local lpeg = require 'lpeg' return lpeg.match(lpeg.C(lpeg.R('09')^1), '2024-12') ", "2024")]
    [InlineData("return require('bit').band(0xF0F0, 0x0FF0)", 240.0)]
    [InlineData("return bit.lshift(1, 4)", 16.0)]
    [InlineData("return type(require('socket.core').gettime())", "number")]
    public void Each_module_works(string code, object expected)
    {
        Assert.Equal(expected, lua.DoString(code)[0]);
    }
}

public sealed class MissingModuleTests
{
    [Fact]
    public void A_missing_c_module_fails_at_start_with_the_debian_package_to_install()
    {
        var installed = Modules.LuaModules.NativeModuleFolder;
        var empty = Directory.CreateTempSubdirectory("no-lua-modules-");
        Modules.LuaModules.NativeModuleFolder = empty.FullName;
        // The folder is static, so the finally block must restore it even when an assertion fails,
        // or later states would search the empty directory.
        try
        {
            var error = Assert.Throws<LuaSetupException>(() => new LuaState());

            Assert.Equal($"the Lua module 'lpeg' ({empty.FullName}/lpeg.so) is missing: install the Debian package lua-lpeg", error.Message);
        }
        finally
        {
            Modules.LuaModules.NativeModuleFolder = installed;
            empty.Delete();
        }
    }
}
