/*
 * Pins the order of steps by which AtomicFile.WriteAllBytes replaces a file: write a temporary
 * file, move the old file to the backup path if one is given, rename the temporary file into
 * place, then flush the folder. RecordingFileSystem notes each call as text and can be told to
 * fail one, while real files in a throwaway folder show what is left on disk.
 */
namespace ZeroRidge.Engine.Tests.Core;

public class AtomicFileTests
{
    static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "zr-atomic-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void The_folder_is_flushed_after_the_renames_and_the_data_before_them()
    {
        var dir = TempDir();
        try
        {
            var path = Path.Combine(dir, "store.json");
            var previous = path + ".bak";
            File.WriteAllText(path, "old");
            var fs = new RecordingFileSystem();
            AtomicFile.WriteAllBytes(path, "new"u8, previous, fs);

            var tmp = AtomicFile.TemporaryPathFor(path);
            // Existence checks and folder creation are dropped from the record, so the comparison
            // fixes only the steps whose order decides what survives a power cut.
            var order = fs.Calls.Where(c => !c.StartsWith("exists", StringComparison.Ordinal) && !c.StartsWith("mkdir", StringComparison.Ordinal)).ToArray();
            // A power cut after the last rename but before the folder is flushed can lose the rename; nothing may come after the flush.
            Assert.Equal(new[]
            {
                "write " + tmp,
                "move " + path + " -> " + previous,
                "move " + tmp + " -> " + path,
                "flush-dir " + dir,
            }, order);
            Assert.Equal("new", File.ReadAllText(path));
            Assert.Equal("old", File.ReadAllText(previous));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("write")]
    [InlineData("move")]
    public void A_failure_part_way_leaves_the_old_file_whole_and_no_temporary_file(string failing)
    {
        var dir = TempDir();
        try
        {
            var path = Path.Combine(dir, "store.json");
            File.WriteAllText(path, "old");
            var fs = new RecordingFileSystem
            {
                // The last rename fails, or the write runs out of space after creating the file.
                Fail = (op, p) => op == failing && (op == "move" || p.EndsWith(".tmp", StringComparison.Ordinal)) ? new IOException("No space left on device") : null,
            };
            // The hook itself leaves "ne", two of the three bytes, before it fails the write, so
            // there is a half-written temporary file to clean up.
            if (failing == "write") fs.Fail = (op, p) => { if (op == "write") File.WriteAllText(p, "ne"); return op == "write" ? new IOException("No space left on device") : null; };

            // Without a backup path the only rename is the temporary file onto the target, so the
            // "move" case fails at the very step that would replace the old content.
            var e = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, "new"u8, null, fs));
            Assert.Contains("No space", e.Message);
            Assert.Equal("old", File.ReadAllText(path));
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            // The exception must leave before the flush, which belongs only to a completed
            // replacement.
            Assert.DoesNotContain(fs.Calls, c => c.StartsWith("flush-dir", StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_real_disk_flushes_a_folder_and_refuses_a_missing_one()
    {
        var dir = TempDir();
        try
        {
            DiskFileSystem.Instance.FlushDirectory(dir);
            Assert.Throws<IOException>(() => DiskFileSystem.Instance.FlushDirectory(Path.Combine(dir, "absent")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
