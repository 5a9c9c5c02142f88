using System.Numerics;
using Pellwyn.Platform;
using Pellwyn.Platform.Desktop;
using Pellwyn.Records;
using Pellwyn.Tests.TestSupport;

namespace Pellwyn.Tests.Records;

/// <summary>
/// The preferences file stays the same file: <c>Fixtures/previous-version.preferences.json</c> was written by the
/// game before its values were typed, after the <see cref="Play"/> session below (its writes, in order, are
/// <c>previous-version.writes.txt</c>). The typed values must read it as that game meant it and write it back
/// byte for byte, and the same session must make the same writes in the same order.
/// </summary>
[Collection("GameStatics")]
public sealed class PreviousVersionFileTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Records", "Fixtures");
    private static readonly byte[] PreviousFile = File.ReadAllBytes(Path.Combine(Fixtures, "previous-version.preferences.json"));
    private static readonly string[] PreviousWrites = File.ReadAllLines(Path.Combine(Fixtures, "previous-version.writes.txt"));

    // What the file held before the session: a value of a later version the game does not know is kept.
    private const string BeforeSession =
        "{\"reduced_motion\": 1, \"brojPobedaXEasy\": 4, \"brojNeresenoMulti\": 2, \"future_setting\": \"kept\"}";

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("pellwyn-test-prefs-");
    private readonly StreamWriter _console = new(Stream.Null);
    private readonly List<DesktopLog> _logs = [];

    public void Dispose()
    {
        foreach (var log in _logs)
            log.Dispose();
        _console.Dispose();
        _dir.Delete(recursive: true);
    }

    private JsonPreferencesStore Open(string name, string? content)
    {
        var file = Path.Combine(_dir.FullName, name);
        if (content is not null)
            File.WriteAllText(file, content);
        var log = new DesktopLog(Path.Combine(_dir.FullName, name + ".log"), _console);
        _logs.Add(log);
        return new JsonPreferencesStore(file, log);
    }

    private static byte[] Saved(JsonPreferencesStore store)
    {
        Assert.True(store.FlushAndWait(TimeSpan.FromSeconds(10)));
        return File.ReadAllBytes(store.FilePath);
    }

    [Fact]
    public void The_typed_values_read_the_previous_file_as_it_was_meant()
    {
        var store = Open("previous.json", System.Text.Encoding.UTF8.GetString(PreviousFile));

        Assert.Equal(7, StoredValues.CurrentTheme.Read(store));
        Assert.True(StoredValues.DoNotShowHelpDialog.Read(store));
        Assert.True(StoredValues.Ocenio.IsSet(store));
        Assert.True(StoredValues.SoundMuted.Read(store));
        Assert.Equal(MotionSetting.Reduced, StoredValues.Motion.Read(store));
        var single = new SinglePlayerRecords();
        single.Load(store);
        Assert.Equal([1, 0, 0, 5, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], Enumerable.Range(0, 15).Select(i => single[i]));
        var multi = new TwoPlayerRecords();
        multi.Load(store);
        Assert.Equal([1, 0, 2], Enumerable.Range(0, 3).Select(i => multi[i]));
        Assert.Equal(new WindowGeometry(10, 20, 540, 960, false), WindowGeometry.Load(store));
    }

    [Fact]
    public void Every_value_read_and_written_typed_makes_the_previous_file_byte_for_byte()
    {
        var previous = Open("previous.json", System.Text.Encoding.UTF8.GetString(PreviousFile));
        var copy = Open("copy.json", "{\"future_setting\": \"kept\"}");

        foreach (var value in StoredValues.All.Concat(WindowGeometry.StoredValues).Where(v => v.IsStored(previous)))
        {
            switch (value)
            {
                case StoredValue<int> n:
                    n.Write(copy, n.Read(previous));
                    break;
                case StoredValue<bool> flag:
                    flag.Write(copy, flag.Read(previous));
                    break;
                case StoredMark mark:
                    mark.Set(copy);
                    break;
                case StoredValue<MotionSetting> motion:
                    motion.Write(copy, motion.Read(previous));
                    break;
                default:
                    Assert.Fail($"{value.Key}: a {value.ValueType.Name} this test does not copy yet");
                    break;
            }
        }

        Assert.Equal(System.Text.Encoding.UTF8.GetString(PreviousFile), System.Text.Encoding.UTF8.GetString(Saved(copy)));
    }

    [Fact]
    public void The_same_session_writes_the_same_values_in_the_same_order_and_the_same_file()
    {
        var store = new LoggedStore(Open("session.json", BeforeSession));

        Play(store);

        // Values that later versions add may be written too; those the previous version wrote keep their order.
        var known = PreviousWrites.Select(w => w.Split(' ')[0]).ToHashSet();
        Assert.Equal(PreviousWrites, store.Writes.Where(w => known.Contains(w.Split(' ')[0])));
        var saved = System.Text.Json.JsonDocument.Parse(Saved(store.Inner)).RootElement;
        foreach (var entry in System.Text.Json.JsonDocument.Parse(PreviousFile).RootElement.EnumerateObject())
            Assert.Equal(entry.Value.GetRawText(), saved.GetProperty(entry.Name).GetRawText());
    }

    /// <summary>
    /// Turn the help dialog off, win a game against the bot, mute with the key, pick theme 7, play a two-player
    /// game, decline the rate dialog it offers, and keep the window's place.
    /// </summary>
    private static void Play(IPreferencesStore prefs)
    {
        var f = new GameplayFixture(prefs, new SeededRandom(3), new Vector2(540, 960));
        f.Click("Do Not Show Again Toggle");
        f.Click("Help Dialog/Card/Play Button");
        f.RunFor(1);
        PlayToEnd(f, () => f.Single.Stanje, () => f.Single.mozeDaIgra);
        f.Host.PressKey('m');
        f.RunFrames(2);
        f.Click("Themes Button");
        f.RunFor(1);
        f.Click("Theme Toggle 7");
        f.Click("Theme Panel/Card/Close Button");
        f.RunFor(1);
        f.Click("Two Players Toggle");
        f.RunFor(1);
        PlayToEnd(f, () => f.Multi.Stanje, () => f.Multi.mozeDaIgra);
        f.RunFor(1);
        Assert.True(f.IsShown("Rate Dialog"));
        f.Click("Decline Button");
        f.RunFor(1);
        new WindowGeometry(10, 20, 540, 960, false).Save(prefs);
    }

    private static void PlayToEnd(GameplayFixture f, Func<int[]> board, Func<bool> open)
    {
        for (var i = 0; i < 9 && open(); i++)
        {
            f.TapField(Array.IndexOf(board(), -1));
            f.RunFor(0.5);
        }
        Assert.False(open());
        f.RunFor(3);
    }

    /// <summary>A store that notes every write as "key value", in order.</summary>
    private sealed class LoggedStore(JsonPreferencesStore inner) : IPreferencesStore
    {
        public JsonPreferencesStore Inner => inner;

        public List<string> Writes { get; } = [];

        public int ReadInt(string key, int defaultValue = 0) => inner.ReadInt(key, defaultValue);

        public void WriteInt(string key, int value)
        {
            Writes.Add(key + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            inner.WriteInt(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        public void Flush() => inner.Flush();

        public bool FlushAndWait(TimeSpan timeout) => inner.FlushAndWait(timeout);
    }
}
