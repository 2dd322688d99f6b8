using Brisendal.Pack;

// The file list over a folder, as the update server computes it on its first request and after every change
// (every file hashed, on all cores), timed from outside against md5sum of the same files by run.sh:
//   bench/Pack.Bench/run.sh [FILES] [KIB]
if (args.Length != 1 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: Pack.Bench FOLDER  (lists every file below FOLDER with its MD5, as the update server does)");
    return 2;
}
var files = UpdateList.Scan(args[0]);
Console.WriteLine($"{files.Count} files, {files.Sum(f => f.Size)} bytes, list {UpdateList.ToJson(files).Length} bytes");
return 0;
