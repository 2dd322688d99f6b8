/*
 * Checks from Lua that host classes can be used like the engine classes they extend, and that host
 * lists, decoders and error messages make sense to a script. The constructor writes a Network
 * module with an Echo function and starts the game; each test then runs a chunk through the host
 * and compares its results in order. The broadest test walks the binding tables instead of a fixed
 * list, so a newly bound host component is covered without a change here, unless its nearest
 * engine base is abstract and has no entry in StandIns.
 */
using Brisendal.Tests.Assets;
using Engine;
using LuaBinding.Binding;
using LuaBinding.EngineApi;
using LuaBinding.Handles;

namespace Brisendal.Tests.Script;

/// <summary>
/// What the host's classes offer a game's scripts in the running app: the members of their engine base classes,
/// the listed functions, and the host's dictionaries as something scripts can read.
/// </summary>
public sealed class HostClassContractTests : IDisposable
{
    private readonly HostFixture _host = new();

    public HostClassContractTests()
    {
        // Echo joins its two arguments with a bar, so one returned string shows both their values
        // and their order.
        _host.WriteScript("Logic/Network", """
            Network = {}
            function Network.Echo(a, b) return tostring(a) .. '|' .. tostring(b) end
            """);
        _host.WriteScript("Main", "function Main() end");
        _host.WriteScript("Logic/Game", "");
        _host.Start();
    }

    public void Dispose()
    {
        // The cache is static, so textures loaded here would otherwise still be in it when the
        // next test runs.
        KorvaleUtils.gameItemsCache.Clear();
        _host.Dispose();
    }

    /// <summary>
    /// The last three are managers that already sit on the running game's GameManager object, which
    /// is why they share that name.
    /// </summary>
    [Theory]
    [InlineData("GameObject.New('lb'):AddComponent('Brisendal.LuaBehaviour')", "lb")]
    [InlineData("GameObject.New('kb'):AddComponent('Brisendal.KorvaleBehaviour')", "kb")]
    [InlineData("GameObject.New('back'):AddComponent('Brisendal.KorvaleAndroidBackButton')", "back")]
    [InlineData("GameObject.New('pages'):AddComponent('Brisendal.PageView')", "pages")]
    [InlineData("Brisendal.LuaHelper.GetSoundManager()", "GameManager")]
    [InlineData("Brisendal.LuaHelper.GetNetManager()", "GameManager")]
    [InlineData("Brisendal.LuaHelper.GetLuaManager()", "GameManager")]
    public void A_host_component_answers_as_its_engine_base_does(string component, string objectName)
    {
        // Reads through gameObject and transform, then switches enabled off and on again, so
        // inherited getters and the setter are both exercised on the host type.
        var results = _host.Run($"""
            local c = {component}
            local name, placed = c.gameObject.name, c.transform == c.gameObject.transform
            c.enabled = false
            local off = c.enabled
            c.enabled = true
            return name, placed, off, c.enabled
            """);

        Assert.Equal(new object?[] { objectName, true, false, true }, results);
    }

    /// <summary>
    /// Every bound host component, made on an inactive object (so none of its own steps run): each member its
    /// nearest bound engine class has (methods and variables, inherited ones included) is reachable on it, so a
    /// class bound without its engine base fails here.
    /// </summary>
    [Fact]
    public void Every_host_component_reaches_every_member_of_its_engine_base()
    {
        // The set of types with an engine binding; it decides below which ancestor counts as the
        // engine base of a host component.
        var engineTypes = EngineBindings.Table.Select(b => b.Type).ToHashSet();
        var holder = new GameObject("holder");
        holder.SetActive(false);
        // Compares the metatables of the two objects and returns the missing names, sorted and
        // prefixed with their table, such as getters.enabled, or an empty string. It looks in one
        // direction only: what the host class has beyond its base is not reported.
        _host.Run("""
            function MissingMembers(host, base)
              local missing, h, b = {}, getmetatable(host), getmetatable(base)
              for _, part in ipairs({ 'methods', 'getters', 'setters' }) do
                for name in pairs(b[part]) do
                  if h[part][name] == nil then missing[#missing + 1] = part .. '.' .. name end
                end
              end
              table.sort(missing)
              return table.concat(missing, ', ')
            end
            """);
        var missing = new List<string>();
        // Only components can be added to the holder, so other bound host types are left out.
        foreach (var binding in HostBindings.Table().Where(b => typeof(Component).IsAssignableFrom(b.Type)))
        {
            // Ancestors yields the nearest base first, so First picks the closest bound one. It
            // throws if a component has no bound ancestor.
            var engineBase = Ancestors(binding.Type).First(engineTypes.Contains);
            // An abstract base is seen through an unbound component of its own, which scripts see as the base.
            var standIn = engineBase.IsAbstract ? StandIns.GetValueOrDefault(engineBase) : engineBase;
            // An abstract class cannot be added to an object. When StandIns has no entry for it,
            // the test stops here and says which one to add.
            Assert.True(standIn is not null, $"{binding.FullScriptName}: add a stand-in for the abstract engine class {engineBase.Name}");
            var gaps = (string)_host.Lua.lua!.Call("MissingMembers", holder.AddComponent(binding.Type), holder.AddComponent(standIn))[0]!;
            // Gaps are collected and checked after the loop, so one run lists the failing
            // components together.
            if (gaps.Length > 0) missing.Add($"{binding.FullScriptName} lacks {engineBase.Name}'s {gaps}");
        }

        Assert.Empty(missing);
    }

    private sealed class BehaviourStandIn : Behaviour;

    /// <summary>
    /// Maps an abstract engine class to a concrete subclass that can be added to an object. The
    /// subclass must have no binding of its own, or the comparison would use its metatable and not
    /// that of the base.
    /// </summary>
    private static readonly Dictionary<Type, Type> StandIns = new() { [typeof(Behaviour)] = typeof(BehaviourStandIn) };

    /// <summary>
    /// Walks from the direct base up to object and leaves out the type itself; the order matters to
    /// the caller, which takes the first match.
    /// </summary>
    private static IEnumerable<Type> Ancestors(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType) yield return t;
    }

    [Fact]
    public void The_network_manager_calls_the_network_module_and_decodes_for_scripts()
    {
        // The six bytes follow the schema: 00 07 is the number 7, 00 02 is the length of the
        // string, and 61 62 is "ab". Both decoders read the same bytes, one given a table and the
        // other returning a dictionary. The keys are sorted because the order of pairs is not
        // fixed.
        var results = _host.Run("""
            local NM = Brisendal.NetworkManager
            local schema = '[{"name":"number","pname":"id"},{"name":"string","pname":"nick"}]'
            local bytes = string.char(0x00, 0x07, 0x00, 0x02, 0x61, 0x62)
            local echoed = Brisendal.LuaHelper.GetNetManager():CallMethod('Echo', 1, 'x')[1]
            local t = NM.DecodeData(schema, Brisendal.ByteBuffer.New(bytes), {})
            local d = NM.DecodeDataDict(schema, Brisendal.ByteBuffer.New(bytes))
            local keys = {}
            for k, v in pairs(d) do keys[#keys + 1] = k .. '=' .. tostring(v) end
            table.sort(keys)
            return echoed, t.id, t.nick, d.id, d.nick, #d, table.concat(keys, ' ')
            """);

        Assert.Equal(new object?[] { "1|x", 7.0, "ab", 7.0, "ab", 2.0, "id=7 nick=ab" }, results);
    }

    [Fact]
    public void Host_dictionaries_are_indexed_counted_and_walked_by_scripts()
    {
        // Prepares one loose picture and one bundle, so that the texture cache and the bundle
        // dictionary each receive exactly one entry. The third dictionary gets its entry from the
        // callback passed to CallJava.
        var files = new AssetFiles(_host);
        files.BuiltIn("ui/a.png", AssetFiles.Png());
        files.Bundle("icons", ("b.png", "Texture2D", AssetFiles.Png()));
        var results = _host.Run("""
            local function walk(d)
              local keys = {}
              for k, v in pairs(d) do keys[#keys + 1] = tostring(k) .. ':' .. type(v) end
              table.sort(keys)
              return table.concat(keys, ' ')
            end
            Brisendal.KorvaleUtils.clearCache() -- process-wide: other games of this process filled it
            Brisendal.KorvaleUtils.getTextureByName('ui/a.png')
            local resources = Brisendal.LuaHelper.GetResManager()
            resources:LoadAssetBundle('icons')
            local java = Brisendal.LuaHelper.GetLuaCallManager()
            java:CallJava('Device', 'vibrate', '', function() end)
            local cache, bundles, callbacks = Brisendal.KorvaleUtils.gameItemsCache, resources.bundles, java.callBackDict
            local id
            for k in pairs(callbacks) do id = k end
            return #cache, cache.Count, cache['ui/a.png'] ~= nil, walk(cache),
              #bundles, bundles['icons.unity3d'] ~= nil, bundles.missing,
              #callbacks, type(callbacks[id])
            """);

        // The bundle was loaded as "icons" but is stored under "icons.unity3d". A key that is not
        // there reads as nil, here null, and raises no error.
        Assert.Equal(new object?[] { 1.0, 1.0, true, "ui/a.png:userdata", 1.0, true, null, 1.0, "function" }, results);
    }

    /// <summary>
    /// Each object or name lacks just the thing the helper needs: an extension in the first case, a
    /// Button in the other two.
    /// </summary>
    [Theory]
    [InlineData("Brisendal.LuaHelper.GetSoundManager():PlayEffect('sfx/hit', 1)",
        "the AudioClip name \"sfx/hit\" has no extension: write the file name with it, for example \"sfx/hit.ogg\"")]
    [InlineData("Brisendal.KorvaleBehaviour.AddClick(GameObject.New('label'), function() end)",
        "AddClick: \"label\" has no Button component to listen to; add one to the object")]
    [InlineData("GameObject.New('panel'):AddComponent('Brisendal.LuaBehaviour'):AddClick(GameObject.New('label'), function() end)",
        "AddClick: \"label\" has no Button component to listen to; add one to the object")]
    public void A_misused_helper_tells_the_script_what_to_do(string call, string message)
    {
        var error = Assert.Throws<LuaBinding.LuaException>(() => _host.Run(call));

        // The prefix shows that the error is placed at the calling line of the script.
        Assert.Equal("test.lua:1: " + message, error.ScriptMessage);
    }
}
