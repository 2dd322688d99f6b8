/*
 * Builds the feeds through which random inputs reach the parsers and decoders listed here. Each
 * table row pairs a name and a description with a factory and the exception types that count as a
 * refusal. A factory does the costly setup once, such as reading seed files, opening the script
 * state or setting a size bound, and returns the delegate that TargetRun calls with one input
 * after another. What the factory creates is therefore shared by the inputs of a run, and the
 * delegate must clear or rebuild whatever an input could leave behind. Results are dropped; a feed
 * reports only by throwing.
 */
using System.IO.Compression;
using System.Text;
using Brisendal;
using Engine;
using Engine.Skeleton;
using LuaBinding;

namespace Fuzz;

/// <summary>Every reader of data that comes from outside the process: servers, files, packaged resources.</summary>
public static class Targets
{
    /// <summary>
    /// A row without exception types, such as kcp-input, names no refusal, so its reader is
    /// expected to take whatever bytes it gets.
    /// </summary>
    public static readonly FuzzTarget[] All =
    [
        new("frame-cutter", "the TCP/KCP stream cut into frames", FrameCutterInput, typeof(FrameTooLargeException), typeof(InvalidDataException)),
        new("byte-buffer", "ByteBuffer reads of a received message", ByteBufferInput, typeof(EndOfStreamException), typeof(ArgumentOutOfRangeException)),
        new("schema-codec", "server messages decoded by a schema (host and script tables)", SchemaCodecInput, typeof(InvalidDataException)),
        new("pb-decode", "pb.decode called from a script", PbDecodeInput, typeof(ScriptError)),
        new("kcp-input", "KCP datagrams", KcpInput),
        new("file-list", "the update server's file list", FileListInput, typeof(System.Text.Json.JsonException), typeof(InvalidDataException)),
        new("startup-file", "the startup file \"ini\"", StartupFileInput),
        new("host-settings", "the installation settings \"host.json\"", HostSettingsInput, typeof(InvalidDataException)),
        new("settings-store", "the settings store's JSON file", SettingsStoreInput),
        new("bundle-index", "an asset bundle's \"bundle.json\" and its assets", BundleIndexInput),
        new("bundle-file", "whole asset bundle files", BundleFileInput),
        new("manifest", "the bundle manifest", _ => text => AssetBundleManifest.Parse(Text(text)), typeof(InvalidDataException)),
        new("template", "object templates (.prefab)", TemplateInput, typeof(InvalidDataException)),
        new("atlas", "skeleton atlas text", _ => text => Atlas.Parse(Text(text)), typeof(InvalidDataException)),
        new("skeleton", "skeleton JSON", SkeletonInput, typeof(InvalidDataException)),
        new("image", "PNG and JPEG images", ImageInput, typeof(InvalidDataException)),
    ];

    /// <summary>A script error raised by a host module for bad input (the module's own message, not a .NET fault).</summary>
    public sealed class ScriptError(string message) : Exception(message);

    /// <summary>
    /// Invalid UTF-8 does not throw here: it becomes U+FFFD, so text parsers get a string for every
    /// input. A byte order mark stays in the string.
    /// </summary>
    static string Text(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    static Action<byte[]> FrameCutterInput(FuzzContext context)
    {
        // Through the event queue, as the connections cut: the receive blocks' holds are counted there.
        var events = new NetworkEventQueue();
        // Built once for the run, so half a frame left by one input would run into the next
        // without the Clear calls below.
        var cutter = new FrameCutter(events, maxFrameLength: 1 << 16);
        return input =>
        {
            // The first byte picks the size of the chunks the stream arrives in, and whether the messages are taken
            // after every chunk or left queued until the next input drops them.
            int chunk = input.Length == 0 ? 1 : 1 + input[0] % 64;
            // With a first byte of 200, chunk is 1 + 200 % 64 = 9 and take is true; with 8 the
            // chunk is also 9, but the messages stay queued.
            bool take = input.Length > 0 && input[0] >= 128;
            cutter.Clear();
            events.Clear();
            for (int at = 1; at < input.Length; at += chunk)
            {
                // The last chunk may be short: 21 bytes in chunks of 9 arrive as 9, 9 and 2,
                // because the first byte is not part of the stream.
                cutter.Feed(input.AsSpan(at, Math.Min(chunk, input.Length - at)));
                while (take && events.TryTake(out var e)) _ = ((ByteBuffer)e.Data!).Remaining;
            }
        };
    }

    static Action<byte[]> ByteBufferInput(FuzzContext context) => input =>
    {
        // The first byte is the number of reads, the next bytes say which; the rest is the message.
        int reads = input.Length == 0 ? 0 : Math.Min(input[0] % 24, input.Length - 1);
        // With 10 bytes of input and a first byte of 50, reads is 50 % 24 = 2: bytes 1 and 2
        // choose the reads and the message is the 7 bytes from index 3.
        var buffer = new ByteBuffer(input.AsSpan(1 + reads).ToArray());
        // Modulo 14 selects the arm, while case 11 also uses the whole byte as a length: 11 asks
        // for -89 bytes, 109 for 9 and 249 for 149, so negative and overlong lengths are tried
        // too.
        for (int i = 0; i < reads; i++)
            _ = (input[1 + i] % 14) switch
            {
                0 => buffer.ReadByte(),
                1 => buffer.readUInt8(),
                2 => buffer.ReadShort(),
                3 => buffer.ReadInt(),
                4 => buffer.ReadLong(),
                5 => buffer.ReadFloat(),
                6 => buffer.ReadDouble(),
                7 => buffer.readInt16BE(),
                8 => buffer.readInt32BE(),
                9 => buffer.ReadString().Length,
                10 => buffer.ReadBytes().Length,
                11 => buffer.ReadString(input[1 + i] - 100).Length,
                12 => buffer.Remaining,
                _ => Reset(buffer),
            };
    };

    /// <summary>
    /// Returns a value only so that the reset can stand as an arm of the switch expression.
    /// </summary>
    static int Reset(ByteBuffer buffer)
    {
        buffer.resetReadPos();
        return 0;
    }

    static Action<byte[]> SchemaCodecInput(FuzzContext context)
    {
        // Parsed once. There must be at least one schema, as the count is the divisor that picks
        // one per input, and a saved input picks the same schema only while the files and their
        // order stay the same.
        var schemas = context.Files("schemas").Select(f => MessageSchema.Parse(Text(f.Bytes))).ToArray();
        var lua = context.Lua;
        return input =>
        {
            // The first byte picks the schema; the rest is the message, decoded both ways.
            var schema = schemas[input.Length == 0 ? 0 : input[0] % schemas.Length];
            var body = input.Length == 0 ? [] : input[1..];
            // Each decoder gets its own ByteBuffer over the same body, so the second starts from
            // the first byte. If this one throws, the script decode is not reached for that input.
            NetworkManager.DecodeDataDict(schema, new ByteBuffer(body), []);
            using var made = new DecodedTableList();
            using var table = lua.NewTable();
            NetworkManager.DecodeData(schema, new ByteBuffer(body), table, made);
        };
    }

    static Action<byte[]> PbDecodeInput(FuzzContext context)
    {
        var lua = context.Lua;
        lua["FuzzSchema"] = context.File1("pb-schema", "game.pb");
        // The schema bytes reach the script through the global set above; the assert makes a
        // failed load stop the setup instead of spoiling every decode.
        lua.DoString("pb = require 'pb' assert(pb.load(FuzzSchema))");
        var decode = lua.DoString("return function(name, bytes) return pb.decode(name, bytes) end")[0] as LuaBinding.Handles.LuaFunction
            ?? throw new InvalidOperationException("no decode function");
        string[] types = ["fuzz.Node", "fuzz.Player", "fuzz.Everything"];
        return input =>
        {
            string type = types[input.Length == 0 ? 0 : input[0] % types.Length];
            try
            {
                decode.Call(type, input.Length == 0 ? [] : input[1..]);
            }
            catch (LuaException e) when (e.InnerException is null or LuaException)
            {
                // No inner exception, or only another LuaException, means the script side rejected
                // the input, which this target lists as a refusal. Other inner exceptions go to
                // the next clause, which rethrows them with their own type and stack trace, so
                // TargetRun files them under the real fault.
                throw new ScriptError(e.Message);
            }
            catch (LuaException e)
            {
                // A host fault that the binding turned into a script error: report the fault itself.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException!);
            }
        };
    }

    static Action<byte[]> KcpInput(FuzzContext context)
    {
        // One receive buffer of 1 MiB serves all inputs; its contents are never read.
        var into = new byte[1 << 20];
        return input =>
        {
            // Datagrams as a one-byte length (times 8) and that many bytes, fed to a fresh connection.
            var kcp = new Kcp(123, (_, _) => { });
            kcp.NoDelay(1, 30, 2, 1);
            uint clock = 0;
            for (int at = 0; at < input.Length;)
            {
                // A length byte of 5 asks for 40 bytes, but with 20 bytes of input only the 19
                // after it are taken. A zero gives an empty datagram, and the loop still moves on
                // by one byte.
                int length = Math.Min(input[at] * 8, input.Length - at - 1);
                kcp.Input(input.AsSpan(at + 1, length));
                at += 1 + length;
                // The clock is counted, not read from the system, so a saved input replays with
                // the same timing.
                kcp.Update(clock += 30);
                while (kcp.Recv(into) >= 0) { }
            }
        };
    }

    static Action<byte[]> FileListInput(FuzzContext context)
    {
        var local = new Dictionary<string, string[]> { ["lua/Main.lua"] = ["120", "0123456789abcdef0123456789abcdef"] };
        return input => DownloadPlan.Parse(Text(input), local, "/data/", "http://127.0.0.1/update/downFile/-_-14-_-");
    }

    static Action<byte[]> StartupFileInput(FuzzContext context) => input => StartupFile.Apply(Text(input), "1");

    static Action<byte[]> HostSettingsInput(FuzzContext context)
    {
        string path = Path.Combine(context.Scratch, HostSettings.FileName);
        return input =>
        {
            // Overwrites the same scratch file each time; WriteAllBytes truncates it, so a shorter
            // input keeps no tail of the one before.
            File.WriteAllBytes(path, input);
            HostSettings.Load(path);
        };
    }

    static Action<byte[]> SettingsStoreInput(FuzzContext context)
    {
        string path = Path.Combine(context.Scratch, "prefs.json");
        return input =>
        {
            File.WriteAllBytes(path, input);
            // A new store per input, so values held by an earlier one cannot answer the reads
            // below, which ask for each of three value types.
            var store = new PlayerPrefsStore(path);
            store.GetInt("a");
            store.GetFloat("b");
            store.GetString("c");
        };
    }

    static Action<byte[]> BundleIndexInput(FuzzContext context)
    {
        var assets = context.Files("bundle-assets").ToArray();
        // A static bound, set once in the setup and left in place for the rest of the process.
        Texture2D.MaxImageSize = 1024;
        var runtime = context.Runtime;
        return input =>
        {
            using var zip = new MemoryStream();
            // The archive must be disposed before ToArray, since that writes the zip's central
            // directory; leaveOpen keeps the memory stream usable afterwards.
            using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true))
            {
                foreach (var (name, bytes) in assets) Add(archive, "Assets/fuzz/" + name, bytes);
                // Only the index varies; the assets beside it are the same valid seed files for
                // each input, so the fuzzing reaches the code behind the zip reader.
                Add(archive, "bundle.json", input);
            }
            LoadAll(AssetBundle.LoadFromMemory(zip.ToArray()), runtime);
        };
    }

    static Action<byte[]> BundleFileInput(FuzzContext context)
    {
        var runtime = context.Runtime;
        Texture2D.MaxImageSize = 1024;
        // Here the input is the whole archive, so the container format itself is under test,
        // unlike in BundleIndexInput.
        return input => LoadAll(AssetBundle.LoadFromMemory(input), runtime);
    }

    static void LoadAll(AssetBundle? bundle, EngineRuntime runtime)
    {
        if (bundle is null) return;
        try
        {
            bundle.LoadAllAssets<EngineObject>();
        }
        finally
        {
            // Runs even when loading throws, so a refused or failing bundle does not stay loaded
            // while later inputs run.
            bundle.Unload(true);
            runtime.Step(0.02f);
        }
    }

    static void Add(ZipArchive archive, string path, byte[] bytes)
    {
        // A zip archive in create mode allows one open entry at a time, so this stream must close
        // before the next Add.
        using var stream = archive.CreateEntry(path, CompressionLevel.NoCompression).Open();
        stream.Write(bytes);
    }

    static Action<byte[]> TemplateInput(FuzzContext context)
    {
        var runtime = context.Runtime;
        return input =>
        {
            var root = TemplateReader.Read(Text(input), null);
            // Destroys the object at once, so that templates do not pile up over a long run and
            // count against later inputs.
            EngineObject.DestroyImmediate(root);
            _ = runtime;
        };
    }

    static Action<byte[]> SkeletonInput(FuzzContext context)
    {
        var atlas = Atlas.Parse(Text(context.File1("bundle-assets", "hero.atlas.txt")));
        // The atlas is parsed once and shared, while each input gets a new reader.
        return input => new SkeletonJson(atlas) { Scale = 0.01f }.ReadSkeletonData(Text(input), "fuzz");
    }

    static Action<byte[]> ImageInput(FuzzContext context)
    {
        // The bound is what is under test, not the machine's memory: a small one keeps every input cheap.
        Texture2D.MaxImageSize = 1024;
        return input => ImageCodec.Decode(input);
    }
}
