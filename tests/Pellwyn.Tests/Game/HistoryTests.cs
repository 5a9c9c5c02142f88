/*
 * These tests play or add finished games and then check a history two ways: through its list in
 * memory, and by parsing the stored bytes back with GameHistory.Parse, which returns null when it
 * finds nothing wrong. Most of them build a history over a document store of their own, in memory,
 * capturing or on disk, by swapping it into a headless host's services. The store must hold its
 * bytes before GameHistory.For is called, because loading and setting aside happen there. Tests
 * that need known dates replace the history's clock before the first game ends.
 */
using System.Buffers;
using System.Text;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Platform.Headless;
using Pellwyn.Records;

namespace Pellwyn.Tests.Game;

/// <summary>The games played: what a finished game leaves there, the cap, and a history file that cannot be used.</summary>
[Collection("GameStatics")]
public class HistoryTests
{
    /// <summary>
    /// A whole second, so it can stand as the expected date once a history has dropped the fraction
    /// of its clock's time.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The with expression makes a new Services for each call, so a second call over the same store
    /// loads its history again instead of meeting the one already in memory.
    /// </summary>
    private static Services ServicesWith(IDocumentStore documents, RecordingLog log) =>
        HeadlessHost.CreateTestServices(new MainThreadQueue()) with { Documents = documents, Log = log };

    [Fact]
    public void Finished_games_of_both_modes_are_kept_with_their_moves_result_level_and_assistance()
    {
        // The history is asked for with the game's own services, so it is the one the game's
        // controllers add to, and the clock set on it dates their entries.
        var game = GameDriver.StartPlayerOpens();
        var history = GameHistory.For(game.Host.Services);
        // The extra 250 ms must not survive: the entries below are expected at exactly Noon, which
        // is also what reads back from the document.
        history.Now = () => Noon.AddMilliseconds(250);

        // Each pair is the player's field and the bot's reply, counted from 0, while the history
        // writes fields from 1: (0, 3) becomes "X1 O4". The last pair has -1 because the top row
        // is complete and no reply follows.
        game.Play((0, 3), (1, 4), (2, -1));
        game.FinishWait();
        game.SwitchToTwoPlayers(49);
        game.TapAll(4, 0);
        // Takes back O's mark on field 0, so O plays 8 instead. The undone move is missing from
        // the expected "X5 O9 X1 ...", and only the assisted flag still tells of it.
        game.Multi.Undo();
        game.TapAll(8, 0, 1, 2, 5, 3, 7, 6);

        // The two-player game was won by X with its ninth mark, after one mark taken back.
        Assert.Equal(
            [
                new PlayedGame(Noon, GameHistory.AgainstBot, 1, "X1 O4 X2 O5 X3", 3, false),
                new PlayedGame(Noon, GameHistory.TwoPlayers, 0, "X5 O9 X1 O2 X3 O6 X4 O8 X7", 3, true),
            ],
            history.Games);
        var read = new List<PlayedGame>();
        // Reads the document as well as the list, so a game that was listed but never saved would
        // fail here.
        Assert.True(((InMemoryDocuments)game.Host.Services.Documents).TryRead(GameHistory.DocumentName, out var bytes, out _));
        Assert.Null(GameHistory.Parse(bytes, read));
        Assert.Equal(history.Games, read);
    }

    [Fact]
    public void The_history_keeps_the_last_hundred_games_and_reads_back_what_it_wrote()
    {
        var documents = new InMemoryDocuments();
        var services = ServicesWith(documents, new RecordingLog());
        var history = GameHistory.For(services);
        var t = Noon;
        // The lambda captures the variable t, not its value, so each change of t in the loop moves
        // the history's clock.
        history.Now = () => t;
        for (var i = 0; i < GameHistory.Capacity + 5; i++)
        {
            t = Noon.AddMinutes(i);
            // The remainders vary level, result and assistance independently, and odd games have
            // an empty move list, so the round trip covers many combinations.
            history.Add(GameHistory.AgainstBot, 1 + i % 4, i % 2 == 0 ? "X5 O1 X9" : "", 1 + i % 3, i % 5 == 0);
        }

        Assert.Equal(GameHistory.Capacity, history.Games.Count);
        // With five games too many, those of minutes 0 to 4 are dropped from the front. The oldest
        // left is minute 5 and the newest is minute Capacity + 4.
        Assert.Equal(Noon.AddMinutes(5), history.Games[0].Date);
        Assert.Equal(Noon.AddMinutes(GameHistory.Capacity + 4), history.Games[^1].Date);
        Assert.True(documents.TryRead(GameHistory.DocumentName, out var bytes, out _));
        // A hundred games stay small: well under the most any file of ours may hold.
        Assert.InRange(bytes.Length, 1, 32 * 1024);
        var read = new List<PlayedGame>();
        Assert.Null(GameHistory.Parse(bytes, read));
        Assert.Equal(history.Games, read);
    }

    [Fact]
    public void A_full_history_is_saved_into_the_store_s_buffer_without_allocating()
    {
        var documents = new CapturingDocuments();
        var history = GameHistory.For(ServicesWith(documents, new RecordingLog()));
        var t = Noon;
        history.Now = () => t;
        for (var i = 0; i < GameHistory.Capacity; i++)
        {
            t = Noon.AddHours(i);
            history.Add(1 + i % 2, i % 5, "X5 O1 X9 O3 X7", 1 + i % 3, i % 4 == 0);
        }
        // The callback handed over by the last save, taken after the history is full. Running it
        // by hand measures the writing alone, without a store's own work.
        var contents = documents.Contents!;
        // The store keeps one buffer from save to save; the first save makes what the history keeps for its own.
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        // This unmeasured run lets the history create whatever it keeps for later saves. The 64 KB
        // buffer is roomy enough that it need not grow during the measured runs, which would count
        // as an allocation.
        contents(buffer);
        var first = buffer.WrittenSpan.ToArray();

        // The counter covers this thread only, so other threads cannot disturb it. Anything that
        // allocates, such as ToArray or Parse, has to stay outside the measured stretch.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            // Rewinds the buffer without giving up its memory. Without this the documents would
            // pile up behind each other and the comparison with the first one would fail.
            buffer.ResetWrittenCount();
            contents(buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The same document each time, and the history it was made from.
        Assert.Equal(first, buffer.WrittenSpan.ToArray());
        var read = new List<PlayedGame>();
        Assert.Null(GameHistory.Parse(first, read));
        Assert.Equal(history.Games, read);
    }

    /// <summary>Keeps the last save's contents, to be written into a buffer of the test's own.</summary>
    private sealed class CapturingDocuments : IDocumentStore
    {
        /// <summary>
        /// Null until the first save; each later save replaces the callback, so only the newest
        /// remains.
        /// </summary>
        public Action<IBufferWriter<byte>>? Contents { get; private set; }

        /// <summary>
        /// Reports no document and no problem, so a history over this store starts empty and sets
        /// nothing aside.
        /// </summary>
        public bool TryRead(string name, out byte[] bytes, out string? problem)
        {
            (bytes, problem) = ([], null);
            return false;
        }

        public void Save(string name, Action<IBufferWriter<byte>> contents) => Contents = contents;

        public string? SetAside(string name) => null;

        public string Describe(string name) => name;

        public bool FlushAndWait(TimeSpan timeout) => true;
    }

    /// <summary>
    /// Each row breaks one thing, from the raw bytes through the JSON and its version to the rules
    /// of a single game. The label comes first and only names the case.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "cut short", Encoding.UTF8.GetBytes("{\"version\":1,\"games\":[{\"date\":\"2027-01-04T12:00:00Z\",\"mo") },
        { "not UTF-8", [0x7b, 0xff, 0xfe, 0x7d] },
        { "another version", Encoding.UTF8.GetBytes("{\"version\":2,\"games\":[]}") },
        { "games not a list", Encoding.UTF8.GetBytes("{\"version\":1,\"games\":7}") },
        { "a field played twice", Game("X5 O5") },
        { "a move off the board", Game("X0") },
        { "no result", Encoding.UTF8.GetBytes("{\"version\":1,\"games\":[{\"date\":\"2027-01-04T12:00:00Z\",\"mode\":\"bot\",\"level\":1,\"moves\":\"X5\",\"assisted\":false}]}") },
        { "a date that is no date", Encoding.UTF8.GetBytes("{\"version\":1,\"games\":[{\"date\":\"yesterday\",\"mode\":\"bot\",\"level\":1,\"moves\":\"X5\",\"result\":\"X\",\"assisted\":false}]}") },
    };

    /// <summary>
    /// A one-game document that is well formed except for what the moves bring in: "X5 O5" takes
    /// field 5 twice, and "X0" lies below the first field, 1.
    /// </summary>
    private static byte[] Game(string moves) =>
        Encoding.UTF8.GetBytes($"{{\"version\":1,\"games\":[{{\"date\":\"2027-01-04T12:00:00Z\",\"mode\":\"bot\",\"level\":1,\"moves\":\"{moves}\",\"result\":\"X\",\"assisted\":false}}]}}");

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_history_that_cannot_be_read_is_set_aside_with_one_error_and_a_fresh_one_begins(string what, byte[] bytes)
    {
        _ = what;
        var documents = new InMemoryDocuments();
        // Must come before GameHistory.For, which reads the document while it creates the history.
        documents.Put(GameHistory.DocumentName, bytes);
        var log = new RecordingLog();

        var history = GameHistory.For(ServicesWith(documents, log));

        Assert.Empty(history.Games);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).ToArray();
        Assert.Single(errors);
        Assert.Contains("moved to history.json.corrupt-1", errors[0].Message, StringComparison.Ordinal);
        // The bytes are kept where they were moved; the new history starts on a clean name.
        Assert.True(documents.TryRead("history.json.corrupt-1", out var kept, out _));
        Assert.Equal(bytes, kept);
        // The name has to be free again, so that the next save neither meets nor overwrites the
        // damaged bytes.
        Assert.False(documents.TryRead(GameHistory.DocumentName, out _, out _));
        history.Add(GameHistory.TwoPlayers, 0, "X5", 2, false);
        Assert.True(documents.TryRead(GameHistory.DocumentName, out var fresh, out _));
        // Parsing the newly saved document shows that a history begun after damage still writes a
        // readable file.
        Assert.Null(GameHistory.Parse(fresh, []));
    }

    [Fact]
    public void On_disk_a_save_cut_short_leaves_the_old_whole_history_and_a_damaged_file_is_moved_aside()
    {
        var dir = Directory.CreateTempSubdirectory("pellwyn-test-history-");
        try
        {
            var log = new RecordingLog();
            var first = new FileDocumentStore(dir.FullName, log);
            var history = GameHistory.For(ServicesWith(first, log));
            history.Now = () => Noon;
            history.Add(GameHistory.AgainstBot, 2, "X5 O1 X9 O7 X3 O6 X8", 1, false);
            // The store writes in the background, so the file may be read only after the flush has
            // succeeded.
            Assert.True(first.FlushAndWait(TimeSpan.FromSeconds(10)));
            var path = Path.Combine(dir.FullName, GameHistory.DocumentName);
            var whole = File.ReadAllBytes(path);

            // What a process killed in the middle of its next save leaves: the old file, and the start of a temporary one.
            var leftover = Path.Combine(dir.FullName, FileDocumentStore.TempPrefix + "0123abcd.tmp");
            File.WriteAllBytes(leftover, whole.AsSpan(0, whole.Length / 2).ToArray());

            // A new store over the same directory stands for the next launch. It must load the
            // untouched file, remove the leftover temporary one and log no error.
            var again = GameHistory.For(ServicesWith(new FileDocumentStore(dir.FullName, log), log));
            Assert.Equal(history.Games, again.Games);
            Assert.False(File.Exists(leftover));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);

            // Damaged bytes on disk: moved aside whole, said once, and a new history is written in its place.
            File.WriteAllBytes(path, whole.AsSpan(0, whole.Length - 9).ToArray());
            // Losing the last nine bytes leaves the JSON unclosed, so loading must fail although
            // the start of the file is still intact.
            var third = new FileDocumentStore(dir.FullName, log);
            var fresh = GameHistory.For(ServicesWith(third, log));
            Assert.Empty(fresh.Games);
            // One log serves all three stores, so this single error also confirms that the two
            // earlier launches logged none.
            Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal(whole.AsSpan(0, whole.Length - 9).ToArray(), File.ReadAllBytes(path + ".corrupt-1"));
            fresh.Add(GameHistory.TwoPlayers, 0, "O5", 2, false);
            Assert.True(third.FlushAndWait(TimeSpan.FromSeconds(10)));
            var read = new List<PlayedGame>();
            Assert.Null(GameHistory.Parse(File.ReadAllBytes(path), read));
            Assert.Equal("O5", Assert.Single(read).Moves);
        }
        finally
        {
            // Runs after a failed assertion too, so no test directory is left behind.
            dir.Delete(recursive: true);
        }
    }
}
