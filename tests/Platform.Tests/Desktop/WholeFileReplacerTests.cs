using System.Buffers;
using System.Text;
using Pellwyn.Platform.Desktop;

namespace Pellwyn.Platform.Tests.Desktop;

/// <summary>
/// One replacer serving save after save, as a store's writer keeps it: every save leaves exactly its own bytes,
/// its names worked out once never lead a save astray (a name planted between saves, a link turned elsewhere, a
/// save that failed), and a save allocates nothing.
/// </summary>
public sealed class WholeFileReplacerTests : IDisposable
{
    private const string Prefix = ".test-";
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.Combine("kept.json");

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static void AssertNoTemporaryFiles(string folder) =>
        Assert.Empty(Directory.EnumerateFiles(folder, Prefix + "*"));

    public static TheoryData<string[]> Sequences => new()
    {
        // A shorter save after a longer one: nothing of the longer one's tail stays.
        new[] { "{\"a\": 1234567890, \"b\": 2}\n", "{}\n" },
        // Longer after shorter, and back.
        new[] { "{}\n", "{\"a\": 1234567890}\n", "{\"a\": 1}\n" },
        // An empty save is a file with nothing in it, not the previous one.
        new[] { "{\"a\": 1}\n", "" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_save_leaves_exactly_its_own_bytes(string[] saves)
    {
        var file = new WholeFileReplacer(FilePath, Prefix);
        foreach (var text in saves)
        {
            file.Replace(Bytes(text));
            Assert.Equal(text, File.ReadAllText(FilePath));
        }
        AssertNoTemporaryFiles(_dir.Path);
    }

    public static TheoryData<string> Plants => new() { "link", "file" };

    [Theory]
    [MemberData(nameof(Plants))]
    public void Something_planted_under_the_temporary_name_between_saves_is_never_written_through(string plant)
    {
        var victim = _dir.Combine("victim.txt");
        File.WriteAllText(victim, "not yours");
        var file = new WholeFileReplacer(FilePath, Prefix);
        file.Replace(Bytes("first"));

        var planted = file.TemporaryPath;
        if (plant == "link")
            File.CreateSymbolicLink(planted, victim);
        else
            File.WriteAllText(planted, "someone's file");
        file.Replace(Bytes("second"));
        file.Replace(Bytes("third"));

        Assert.Equal("third", File.ReadAllText(FilePath));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal("not yours", File.ReadAllText(victim));
        // What was planted is left as it was; the saves took another name.
        Assert.NotEqual(planted, file.TemporaryPath);
        if (plant == "link")
            Assert.Equal(victim, new FileInfo(planted).LinkTarget);
        else
            Assert.Equal("someone's file", File.ReadAllText(planted));
    }

    [Fact]
    public void A_save_after_a_failed_one_writes_the_whole_file_and_the_failure_leaves_nothing_behind()
    {
        var file = new WholeFileReplacer(FilePath, Prefix);
        file.Replace(Bytes("before"));
        File.Delete(FilePath);
        // A folder in the file's place: the rename fails after the temporary file was written and synced.
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "x");

        Assert.ThrowsAny<IOException>(() => file.Replace(Bytes("refused")));
        AssertNoTemporaryFiles(_dir.Path);

        Directory.Delete(FilePath, recursive: true);
        file.Replace(Bytes("after"));
        Assert.Equal("after", File.ReadAllText(FilePath));
        AssertNoTemporaryFiles(_dir.Path);
    }

    [Fact]
    public void A_folder_removed_between_saves_is_made_again()
    {
        var path = _dir.Combine("sub", "kept.json");
        var file = new WholeFileReplacer(path, Prefix);
        file.Replace(Bytes("one"));
        Directory.Delete(_dir.Combine("sub"), recursive: true);
        file.Replace(Bytes("two"));
        Assert.Equal("two", File.ReadAllText(path));
    }

    [Fact]
    public void A_link_turned_to_another_file_between_saves_takes_the_next_save_there()
    {
        var first = _dir.Combine("one", "kept.json");
        var second = _dir.Combine("two", "kept.json");
        Directory.CreateDirectory(Path.GetDirectoryName(first)!);
        Directory.CreateDirectory(Path.GetDirectoryName(second)!);
        File.CreateSymbolicLink(FilePath, first);
        var file = new WholeFileReplacer(FilePath, Prefix);
        file.Replace(Bytes("to the first"));

        File.Delete(FilePath);
        File.CreateSymbolicLink(FilePath, second);
        file.Replace(Bytes("to the second"));

        Assert.Equal("to the first", File.ReadAllText(first));
        Assert.Equal("to the second", File.ReadAllText(second));
        Assert.Equal(second, new FileInfo(FilePath).LinkTarget);
        AssertNoTemporaryFiles(Path.GetDirectoryName(first)!);
        AssertNoTemporaryFiles(Path.GetDirectoryName(second)!);

        // And when the link is replaced by a plain file, the file itself takes the saves.
        File.Delete(FilePath);
        file.Replace(Bytes("here"));
        Assert.Equal("here", File.ReadAllText(FilePath));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        Assert.Equal("to the second", File.ReadAllText(second));
    }

    [Fact]
    public void Saving_again_and_again_allocates_nothing()
    {
        var file = new WholeFileReplacer(FilePath, Prefix);
        var bytes = Bytes(new string('7', 900));
        file.Replace(bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
            file.Replace(bytes);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(bytes, File.ReadAllBytes(FilePath));
    }

    [Fact]
    public void Documents_saved_in_turn_each_keep_their_own_bytes()
    {
        var log = new RecordingLog();
        var store = new FileDocumentStore(_dir.Path, log);
        for (var i = 0; i < 5; i++)
        {
            var (a, b) = ($"a{i}{new string('a', 200 * i)}", $"b{i}");
            store.Save("a.json", buffer => buffer.Write(Bytes(a)));
            store.Save("b.json", buffer => buffer.Write(Bytes(b)));
            Assert.True(store.FlushAndWait(TimeSpan.FromSeconds(20)));
            Assert.Equal(a, File.ReadAllText(_dir.Combine("a.json")));
            Assert.Equal(b, File.ReadAllText(_dir.Combine("b.json")));
        }
        Assert.Empty(log.Entries);
        Assert.Empty(Directory.EnumerateFiles(_dir.Path, FileDocumentStore.TempPrefix + "*"));
    }
}
