using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Pellwyn.Platform;

namespace Pellwyn.Records;

/// <summary>One finished game: when, which mode and level, its moves as "X5 O1 X9 …", the outcome code, whether it was assisted.</summary>
public sealed record PlayedGame(DateTimeOffset Date, int Mode, int Level, string Moves, int Result, bool Assisted);

/// <summary>
/// The last <see cref="Capacity"/> finished games, kept as one small JSON document beside the preferences and
/// saved whole after every game. One history per document store, shared by both controllers and the panel that
/// shows it. A document that cannot be read as a history is set aside, said once in the log, and a fresh
/// history begins; its bytes stay in the file it was moved to.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The kept JSON writer writes into the store's buffer; disposing it would only flush, which every save does.")]
public sealed class GameHistory
{
    public const string DocumentName = "history.json";

    /// <summary>Games kept; the oldest goes when one more is added.</summary>
    public const int Capacity = 100;

    public const int AgainstBot = 1;
    public const int TwoPlayers = 2;

    private const int Version = 1;

    private static readonly ConditionalWeakTable<IDocumentStore, GameHistory> Histories = new();

    private readonly IDocumentStore _store;
    private readonly ILog _log;
    private readonly List<PlayedGame> _games = [];

    // Made once: the writer calls it on its own thread, so a finished game costs the main thread no serializing;
    // the JSON writer is kept too, so a save allocates nothing there either.
    private readonly Action<IBufferWriter<byte>> _contents;
    private Utf8JsonWriter? _json;

    private GameHistory(IDocumentStore store, ILog log)
    {
        _store = store;
        _log = log;
        _contents = buffer =>
        {
            lock (_games)
            {
                if (_json is null)
                    _json = new Utf8JsonWriter(buffer, WriterOptions);
                else
                    _json.Reset(buffer);
                Write(_json, _games);
                buffer.GetSpan(1)[0] = (byte)'\n';
                buffer.Advance(1);
            }
        };
        Load();
    }

    /// <summary>The history kept in the services' document store, read the first time it is asked for.</summary>
    public static GameHistory For(Services services)
    {
        ArgumentNullException.ThrowIfNull(services);
        // A static factory with its argument: asking at every finished game makes no closure.
        return Histories.GetOrAdd(services.Documents, static (store, log) => new GameHistory(store, log), services.Log);
    }

    /// <summary>When a game finished; the clock of the machine unless a test sets its own.</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The games kept, oldest first; read on the main thread, which alone adds to them.</summary>
    public IReadOnlyList<PlayedGame> Games => _games;

    /// <summary>Raised after a game was added; the panel that lists them refreshes.</summary>
    public event Action? Changed;

    /// <summary>Adds a finished game and saves the history; the oldest game goes past the capacity.</summary>
    public void Add(int mode, int level, string moves, int result, bool assisted)
    {
        ArgumentNullException.ThrowIfNull(moves);
        var date = Now();
        // Whole seconds: the history is read by people, and a round trip then gives the same date.
        date = new DateTimeOffset(date.UtcTicks - date.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        lock (_games)
        {
            if (_games.Count >= Capacity)
                _games.RemoveRange(0, _games.Count - Capacity + 1);
            _games.Add(new PlayedGame(date, mode, level, moves, result, assisted));
        }
        _store.Save(DocumentName, _contents);
        Changed?.Invoke();
    }

    private void Load()
    {
        if (!_store.TryRead(DocumentName, out var bytes, out var problem))
        {
            if (problem is not null)
                SetAside(problem);
            return;
        }
        problem = Parse(bytes, _games);
        if (problem is null)
            return;
        _games.Clear();
        SetAside(problem);
    }

    private void SetAside(string problem)
    {
        var where = _store.Describe(DocumentName);
        var aside = _store.SetAside(DocumentName);
        if (aside is null)
            _log.Error("The history of games played {0} cannot be used ({1}) and could not be moved aside; a new history begins and replaces it.", where, problem);
        else
            _log.Error("The history of games played {0} cannot be used ({1}); it was moved to {2} and a new history begins.", where, problem, aside);
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private static void Write(Utf8JsonWriter json, List<PlayedGame> games)
    {
        json.WriteStartObject();
        json.WriteNumber("version", Version);
        json.WriteStartArray("games");
        Span<char> date = stackalloc char[32];
        foreach (var g in games)
        {
            json.WriteStartObject();
            g.Date.UtcDateTime.TryFormat(date, out var written, DateFormat, CultureInfo.InvariantCulture);
            json.WriteString("date", date[..written]);
            json.WriteString("mode", g.Mode == TwoPlayers ? "two players" : "bot");
            json.WriteNumber("level", g.Level);
            json.WriteString("moves", g.Moves);
            json.WriteString("result", ResultName(g.Result));
            json.WriteBoolean("assisted", g.Assisted);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
        json.Flush();
    }

    private static string ResultName(int result) => result switch { 3 => "X", 1 => "O", _ => "draw" };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a history into <paramref name="into"/>; null when it reads, else what is wrong with it.</summary>
    internal static string? Parse(byte[] bytes, List<PlayedGame> into)
    {
        try
        {
            _ = StrictUtf8.GetCharCount(bytes);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != Version
                || !root.TryGetProperty("games", out var games) || games.ValueKind != JsonValueKind.Array)
                return "not a history of this version";
            foreach (var g in games.EnumerateArray())
            {
                var game = ReadGame(g);
                if (game is null)
                    return $"game {into.Count + 1} is not a game";
                into.Add(game);
            }
            // Only ever written capped; a longer one was made elsewhere, and its newest games are the ones to keep.
            if (into.Count > Capacity)
                into.RemoveRange(0, into.Count - Capacity);
            return null;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            return "it is not JSON text";
        }
    }

    private static PlayedGame? ReadGame(JsonElement g)
    {
        if (g.ValueKind != JsonValueKind.Object)
            return null;
        if (!Text(g, "date", out var dateText) || !DateTimeOffset.TryParseExact(dateText, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date))
            return null;
        if (!Text(g, "mode", out var modeText) || modeText is not ("bot" or "two players"))
            return null;
        if (!g.TryGetProperty("level", out var levelEl) || levelEl.ValueKind != JsonValueKind.Number || !levelEl.TryGetInt32(out var level) || level is < 0 or > 4)
            return null;
        if (!Text(g, "moves", out var moves) || !WellFormedMoves(moves))
            return null;
        if (!Text(g, "result", out var resultText) || resultText is not ("X" or "O" or "draw"))
            return null;
        if (!g.TryGetProperty("assisted", out var assistedEl) || assistedEl.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return null;
        var result = resultText switch { "X" => 3, "O" => 1, _ => 2 };
        return new PlayedGame(date, modeText == "bot" ? AgainstBot : TwoPlayers, level, moves, result, assistedEl.GetBoolean());
    }

    private static bool Text(JsonElement g, string name, out string text)
    {
        text = "";
        if (!g.TryGetProperty(name, out var el) || el.ValueKind != JsonValueKind.String)
            return false;
        text = el.GetString() ?? "";
        return true;
    }

    /// <summary>Up to nine moves "X5 O1 …", one space apart, no field twice.</summary>
    private static bool WellFormedMoves(string moves)
    {
        if (moves.Length == 0)
            return true;
        var parts = moves.Split(' ');
        if (parts.Length > 9)
            return false;
        var seen = 0;
        foreach (var p in parts)
        {
            if (p.Length != 2 || p[0] is not ('X' or 'O') || p[1] is < '1' or > '9')
                return false;
            var bit = 1 << (p[1] - '1');
            if ((seen & bit) != 0)
                return false;
            seen |= bit;
        }
        return true;
    }
}
