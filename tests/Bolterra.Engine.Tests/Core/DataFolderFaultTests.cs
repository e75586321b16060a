/*
 * Puts damaged or unusual files in the way of the preferences, the log and the data file helpers,
 * and checks what survives. Each test that needs a folder makes its own temporary one and deletes
 * it on disposal. The preferences theory runs a whole host session and then inspects the folder it
 * leaves behind, while the other two tests call LogSink and DataFiles directly. The device paths
 * and mkfifo mean these tests need a Unix-like system, and /dev/full is found on Linux.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Bolterra.Engine.Hosting;
using Bolterra.Engine.Platform;

namespace Bolterra.Engine.Tests.Core;

/// <summary>A data folder whose files someone else has damaged: the host still starts and quits, and nothing of the
/// player's is lost.</summary>
public class DataFolderFaultTests
{
    sealed class Folder : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("bolterra-faults-").FullName;
        public string File(string name) => System.IO.Path.Combine(Path, name);
        /// <summary>
        /// A failed delete with an IOException is swallowed, so leftover temporary files do not
        /// turn a passing test into a failing one.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>Each file, whether the licence flag beside the damage survives, and whether it is damage at all.</summary>
    public static TheoryData<string, byte[]?, int, bool> PreferenceFiles() => new()
    {
        { "invalid UTF-8 in a string", Bytes("{\"LICENSE\":1,\"Name\":\"").Concat(new byte[] { 0xFF, 0xFE }).Concat(Bytes("\"}")).ToArray(), 1, true },
        { "a number beyond float range", Bytes("{\"LICENSE\":1,\"RenderScale\":1e39}"), 1, true },
        { "a number beyond double range", Bytes("{\"LICENSE\":1,\"RenderScale\":1e400}"), 1, true },
        { "a lone surrogate", Bytes("{\"LICENSE\":1,\"Name\":\"\\ud800\"}"), 1, true },
        { "a value of no kind it stores", Bytes("{\"LICENSE\":1,\"VSync\":true}"), 1, true },
        { "not an object", Bytes("[1]"), 0, true },
        { "unreadable (a folder)", null, 0, true },
        { "a byte-order mark", new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Bytes("{\"LICENSE\":1}")).ToArray(), 1, false },
    };

    [Theory]
    [MemberData(nameof(PreferenceFiles))]
    public void A_damaged_preferences_file_starts_with_defaults_for_what_is_bad_kept_aside_with_one_warning(string what, byte[]? content, int license, bool damaged)
    {
        using var folder = new Folder();
        var path = folder.File(PreferenceStore.FileName);
        if (content == null) Directory.CreateDirectory(path); else System.IO.File.WriteAllBytes(path, content);

        // The host is disposed at the end of this block, before the log and the preferences are
        // read from disk.
        using (var host = new HeadlessHost(new HostOptions { DataFolder = folder.Path, LogToConsole = false }))
        {
            host.Step();
            Assert.Equal(license, host.Preferences.GetInt("LICENSE", 0));
            // No row holds a usable RenderScale, so the caller's default must come back, including
            // where the file has a number too large to store.
            Assert.Equal(0.75f, host.Preferences.GetFloat("RenderScale", 0.75f));
            // A new value set after the damaged load must reach the file, which shows that saving
            // still works; it is read back as Probe below.
            host.Preferences.Set("Probe", 2);
            host.RequestQuit(0);
            host.Step();
            Assert.True(host.HasQuit);
        }
        var log = System.IO.File.ReadAllLines(folder.File("log.txt"));
        Assert.Equal(damaged ? 1 : 0, log.Count(l => l.StartsWith("[warning] Preferences", StringComparison.Ordinal)));
        // Lists entries of both kinds, since in the null row the thing moved aside is a folder and
        // a search for files would miss it.
        var aside = Directory.GetFileSystemEntries(folder.Path, PreferenceStore.FileName + ".corrupt-*");
        Assert.Equal(damaged ? 1 : 0, aside.Length);
        // The copy put aside must be byte for byte what was damaged, so the player can still
        // recover it.
        if (damaged && content != null) Assert.Equal(content, System.IO.File.ReadAllBytes(aside[0]));
        // What is written back is a clean file with what could be read.
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllBytes(path));
        Assert.Equal(2, doc.RootElement.GetProperty("Probe").GetInt32());
        Assert.Equal(license == 1, doc.RootElement.TryGetProperty("LICENSE", out _));
        _ = what;
    }

    [Fact]
    public void Logging_to_a_full_disk_never_throws_and_says_once_that_the_file_stopped()
    {
        using var sink = new LogSink(console: false);
        using var capture = sink.Capture();
        // /dev/full opens normally but fails each write that reaches it with a "no space" error,
        // so the fault comes while logging and not on attaching.
        sink.Attach(new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        for (int i = 0; i < 3; i++) sink.Write(LogLevel.Error, "line " + i);
        Assert.NotNull(sink.FileFailed);
        // The capture still gets all three lines, so losing the file does not stop the sink's
        // other listeners.
        Assert.Equal(3, capture.Entries.Count);
    }

    [Fact]
    public void Data_files_are_read_only_as_bounded_regular_files_and_created_new_never_through_a_link()
    {
        using var folder = new Folder();
        var victim = folder.File("victim");
        System.IO.File.WriteAllText(victim, "outside");
        var link = folder.File("link");
        System.IO.File.CreateSymbolicLink(link, victim);
        var fifo = folder.File("fifo");
        // Waiting for mkfifo to exit makes sure the pipe exists before its kind is asked.
        Process.Start("mkfifo", fifo)!.WaitForExit();

        // The link points at a regular file, yet Link is expected: KindOf must judge the path
        // itself and not its target.
        Assert.Equal(DataFileKind.Link, DataFiles.KindOf(link));
        Assert.Equal(DataFileKind.Special, DataFiles.KindOf(fifo));
        Assert.Equal(DataFileKind.Special, DataFiles.KindOf("/dev/zero"));
        Assert.Equal(DataFileKind.Regular, DataFiles.KindOf(victim));
        Assert.Equal(DataFileKind.Missing, DataFiles.KindOf(folder.File("none")));
        // A plain read would go wrong differently for each: the link leads to another file, the
        // pipe can block waiting for a writer, and /dev/zero never ends.
        foreach (var refused in new[] { link, fifo, "/dev/zero" })
        {
            Assert.Throws<DataFileException>(() => DataFiles.ReadRegular(refused, 1024));
            if (refused != "/dev/zero") Assert.Throws<DataFileException>(() => DataFiles.OpenForWrite(refused, append: true));
        }
        // "outside" is 7 bytes, over the limit of 3, and must be refused instead of cut short.
        Assert.Throws<DataFileException>(() => DataFiles.ReadRegular(victim, 3));
        // Comes last because it replaces the link that the checks above rely on. The new file
        // takes the link's place, and the victim keeps its text.
        using (var s = DataFiles.CreateNew(link)) s.WriteByte((byte)'x');
        Assert.Equal(DataFileKind.Regular, DataFiles.KindOf(link));
        Assert.Equal("outside", System.IO.File.ReadAllText(victim));
    }
}
