using Engine;

namespace Brisendal.Pack;

/// <summary>
/// The script bundle "textureimage.unity3d": every script as a text asset named as the host's loader asks for
/// it, scrambled with that name and the installation's salt. Each script is stored twice, under the name the
/// 64-bit phone build asks for ("Assets/Lua/Logic/Game.lua.64.bytes") and under the one every other build
/// asks for (".lua.bytes"), so one package serves every platform.
/// </summary>
internal static class ScriptBundle
{
    private static readonly (PlatformInfo Platform, int PointerSize)[] Readers =
    [
        (new PlatformInfo("Android", false, "", "", ""), 8),
        (new PlatformInfo("LinuxPlayer", false, "", "", ""), 8),
    ];

    public static byte[] Build(IReadOnlyList<GameProject.Script> scripts, string salt, ProgressBar progress)
    {
        progress.Stage("Scripts", scripts.Count);
        var assets = new List<AssetBundleWriter.Asset>();
        foreach (var script in scripts)
        {
            byte[] source = File.ReadAllBytes(script.File);
            foreach (var (platform, pointerSize) in Readers)
            {
                string name = LuaLoader.BundleAssetName(script.Name, platform, pointerSize);
                assets.Add(new AssetBundleWriter.Asset(name, AssetKind.TextAsset, LuaLoader.encodeLua(name, (byte[])source.Clone(), salt)));
            }
            progress.Advance(script.Name);
        }
        return AssetBundleWriter.Write(LuaLoader.ScriptBundleKey, assets);
    }
}
