/*
 * Checks that downloads which run out of space leave the installed files whole. The constructor
 * tries a real mount first and otherwise swaps the static FileTransfer.OpenTemporary for one that
 * returns a FullDiskStream; Dispose undoes this before the WorkerFixture goes. The test serves
 * three bodies too big for either and reads the outcome from the files, the log and the batch's
 * reports.
 */
using System.Diagnostics;
using Engine;
using static Brisendal.Tests.Worker.WorkerFixture;

namespace Brisendal.Tests.Worker;

/// <summary>
/// Downloads onto a full disk: the resource folder is a 64 KiB tmpfs where the machine lets the test mount one,
/// otherwise the temporary files are opened through a stream that fails like a full disk does.
/// </summary>
public class DiskFullTests : IDisposable
{
    private readonly WorkerFixture _w = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener in force before
    /// the swap; FullDiskStream wraps its result.
    /// </summary>
    private readonly Func<string, Stream> _open = FileTransfer.OpenTemporary;
    private readonly bool _mounted;

    public DiskFullTests()
    {
        // The fixture has already created this folder, so the mount covers it and whatever the
        // test installs later lands on the tmpfs.
        _mounted = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", _w.Resources);
        if (!_mounted) FileTransfer.OpenTemporary = path => new FullDiskStream(_open(path), 48 * 1024);
    }

    public void Dispose()
    {
        // The opener is static and would otherwise carry over into other tests. The lazy unmount
        // (-l) detaches even a busy folder.
        FileTransfer.OpenTemporary = _open;
        if (_mounted) Run("umount", "-l", _w.Resources);
        _w.Dispose();
    }

    [Fact]
    public void A_full_disk_ends_the_attempt_with_one_error_line_and_the_installed_files_whole()
    {
        string installed = _w.Install("lua/main.lua", "old main");
        byte[] big = new byte[100 * 1024];
        new Random(3).NextBytes(big);
        _w.Serve("main", big);
        _w.Serve("more", big);
        _w.Serve("last", big);

        var batch = _w.Begin([("main", installed, big), ("more", _w.Resources + "more.bin", big), ("last", _w.Resources + "last.bin", big)]);
        _w.WaitUntilProcessed(batch);

        Assert.Equal("old main", File.ReadAllText(installed));
        Assert.Empty(_w.Leftovers("lua/main.lua"));
        // All three bodies are too big, yet exactly one error may be logged; the three reports
        // below show that each file is still counted.
        var error = Assert.Single(_w.Logs, l => l.Type == LogType.Error);
        Assert.StartsWith("下载失败", error.Text);
        Assert.Contains("no space left on the disk", error.Text);
        Assert.Equal(3, _w.FileReports.Count);
    }

    private static bool Run(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in arguments) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program could not be started, for instance because it is not installed; the
            // constructor then falls back to the stream.
            return false;
        }
    }

    /// <summary>Writes through until <paramref name="room"/> bytes are used, then fails as ENOSPC does.</summary>
    private sealed class FullDiskStream(Stream inner, long room) : Stream
    {
        private long used;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            used += buffer.Length;
            // The count includes refused bytes and never falls, so a stream that failed once keeps
            // failing. With room for 49,152 bytes and writes of 16,384, three pass and the fourth,
            // at 65,536, throws; 28 is ENOSPC on Linux.
            if (used > room) throw new IOException("No space left on device", 28);
            inner.Write(buffer);
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
