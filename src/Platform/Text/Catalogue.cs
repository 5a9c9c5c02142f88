/*
 * Turns the text of a translation catalogue into a dictionary from message key to translated
 * forms, and answers lookups from it, falling back to the English passed in by the caller. Read
 * decodes the file and Parse pulls one Entry at a time from the nested Reader until it gives null,
 * dropping entries that must not be shown and refusing duplicates. The header entry, under the
 * empty key, then supplies the plural rule. The catalogue is constructed last, so a problem
 * anywhere throws and no half-read one gets out.
 */
using System.Globalization;
using System.Text;

namespace Pellwyn.Platform;

/// <summary>
/// The translations of one language, read from the text catalogue translators edit (a <c>.po</c> file). Read as
/// the compiler of such files reads them: entries marked fuzzy, untranslated ones and obsolete ones (<c>#~</c>)
/// are left out, the header is kept, and a file with a syntax error is refused whole.
/// </summary>
public sealed class Catalogue
{
    /// <summary>Separates a context from its message in the keys, as in the compiled form.</summary>
    internal const char ContextSeparator = '\u0004';

    /// <summary>
    /// Keyed by the bare message, or by context, separator and message. Parse builds it with the
    /// ordinal comparer, which the span lookup in Look relies on.
    /// </summary>
    private readonly Dictionary<string, string[]> _entries;

    private Catalogue(string language, Dictionary<string, string[]> entries, PluralRule plural)
    {
        Language = language;
        _entries = entries;
        PluralRule = plural;
    }

    /// <summary>English, the language of the source: every text as written in the code.</summary>
    public static Catalogue Source { get; } = new("en", [], PluralRule.Germanic);

    public string Language { get; }

    public PluralRule PluralRule { get; }

    /// <summary>Every translated entry: the key (context, U+0004, message) and its forms, the header under "".</summary>
    public IReadOnlyDictionary<string, string[]> Entries => _entries;

    /// <summary>
    /// A missing entry is null and fails the list pattern, so it falls back to the message just as
    /// an empty first form does.
    /// </summary>
    public string Text(string message) => Look(message) is [var t, ..] && t.Length > 0 ? t : message;

    public string Text(string context, string message) => Look(context, message) is [var t, ..] && t.Length > 0 ? t : message;

    /// <summary>
    /// Entries are found by the singular text alone; the English plural serves only as a fallback
    /// and is not part of the key.
    /// </summary>
    public string Plural(string? context, string one, string other, long n)
    {
        var forms = context is null ? Look(one) : Look(context, one);
        // With no entry, the English rule decides: 1 takes the singular, 0 and 2 take the plural.
        if (forms is null)
            return n == 1 ? one : other;
        // The rule comes from the header and the forms from the entry, so the number can lie
        // beyond the forms present; the length test below covers that.
        var form = PluralRule.FormFor(n);
        // A form left empty shows the English rather than nothing.
        return form < forms.Length && forms[form].Length > 0 ? forms[form] : n == 1 ? one : other;
    }

    private string[]? Look(string key) => _entries.TryGetValue(key, out var forms) ? forms : null;

    /// <summary>Looks a text with a context up without making its key, so that a lookup in a frame allocates nothing.</summary>
    private string[]? Look(string context, string message)
    {
        // The English source has no entries, so it leaves before a key is built.
        if (_entries.Count == 0)
            return null;
        // One more for the separator: "menu" and "Open" make 4 + 1 + 4 = 9 characters, with the
        // message copied in from index 5.
        var length = context.Length + 1 + message.Length;
        // Up to 512 characters (1 KB) the key lives on the stack; a longer one gets an array,
        // which keeps long messages from using up the stack.
        Span<char> key = length <= 512 ? stackalloc char[length] : new char[length];
        context.CopyTo(key);
        key[context.Length] = ContextSeparator;
        message.CopyTo(key[(context.Length + 1)..]);
        return _entries.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var forms) ? forms : null;
    }

    /// <summary>
    /// Must lay the key out exactly as Look does, or texts with a context are stored but not found.
    /// </summary>
    internal static string Key(string context, string message) => context + ContextSeparator + message;

    /// <summary>
    /// The second encoding argument makes invalid UTF-8 throw instead of becoming replacement
    /// characters in the texts.
    /// </summary>
    public static Catalogue Read(string language, string path) => Parse(language, File.ReadAllText(path, new UTF8Encoding(false, true)));

    /// <summary>Reads a catalogue's text; throws <see cref="FormatException"/> naming the line of the first problem.</summary>
    public static Catalogue Parse(string language, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var reader = new Reader(text);
        while (reader.Next() is { } entry)
        {
            // An entry with an empty id stays even when marked fuzzy, because the header carries
            // the plural rule.
            if (entry.Fuzzy && entry.Id.Length > 0)
                continue;
            // Only an entry with all its forms empty is dropped; a partly translated plural is
            // kept, and Plural fills its gaps.
            if (entry.Forms.TrueForAll(f => f.Length == 0))
                continue;
            var key = entry.Context is null ? entry.Id : Key(entry.Context, entry.Id);
            // Entries skipped above never get here, so a fuzzy or untranslated copy does not count
            // as a duplicate. The same id under another context has a different key.
            if (!entries.TryAdd(key, [.. entry.Forms]))
                throw new FormatException($"line {entry.Line}: the message \"{entry.Id}\" is there twice");
        }
        // Holds when the header is missing or has no Plural-Forms line.
        var plural = PluralRule.Germanic;
        if (entries.TryGetValue("", out var header))
        {
            foreach (var line in header[0].Split('\n'))
            {
                // Splits at the first colon: "Content-Type: text/plain; charset=UTF-8" gives the
                // name "Content-Type" and the value "text/plain; charset=UTF-8". Lines without a
                // colon are passed over.
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0)
                    continue;
                var name = line[..colon].Trim();
                var value = line[(colon + 1)..].Trim();
                // A Content-Type that names no charset is accepted, and so is the unfilled
                // template word CHARSET, in capitals only.
                if (name.Equals("Plural-Forms", StringComparison.OrdinalIgnoreCase))
                    plural = PluralRule.Parse(value);
                else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)
                    && value.Contains("charset=", StringComparison.OrdinalIgnoreCase)
                    && !value.Contains("charset=utf-8", StringComparison.OrdinalIgnoreCase)
                    && !value.Contains("charset=CHARSET", StringComparison.Ordinal))
                    throw new FormatException($"the catalogue is not in UTF-8 ({value})");
            }
        }
        return new Catalogue(language, entries, plural);
    }

    private sealed class Entry
    {
        /// <summary>
        /// The line of the entry's first keyword, not of the comments above it.
        /// </summary>
        public int Line;
        public bool Fuzzy;
        /// <summary>
        /// Null means no context, which gives a different key from an empty context.
        /// </summary>
        public string? Context;
        public string Id = "";
        public string? IdPlural;
        /// <summary>
        /// The position in the list is the plural form's number; a singular entry has one form.
        /// </summary>
        public List<string> Forms = [];
    }

    /// <summary>Reads entries one after another: comments, then msgctxt, msgid, msgid_plural and msgstr, each a run of quoted strings.</summary>
    private sealed class Reader(string text)
    {
        /// <summary>
        /// Index of the next unread character.
        /// </summary>
        private int _at;
        /// <summary>
        /// Advanced only in SkipBlank; the other read methods stop before a line break, which keeps
        /// the count right.
        /// </summary>
        private int _line = 1;

        /// <summary>
        /// Gives the next entry, or null at the end of the text. Strings gather in value and are
        /// stored once the next keyword, a comment or the end shows that the run is over.
        /// </summary>
        public Entry? Next()
        {
            var entry = new Entry();
            var started = false;
            // What the last keyword was, so that the strings after it continue it.
            string? field = null;
            StringBuilder? value = null;
            var formIndex = -1;
            while (true)
            {
                SkipBlank();
                if (_at >= text.Length)
                    break;
                var c = text[_at];
                if (c == '#')
                {
                    if (started && field is not null && value is not null)
                    {
                        // A comment after the strings begins the next entry.
                        break;
                    }
                    ReadComment(entry);
                    continue;
                }
                if (c == '"')
                {
                    if (value is null)
                        throw Problem("a string stands before any keyword");
                    // Neighbouring strings join with nothing between them: "Good " and "morning"
                    // become "Good morning".
                    value.Append(ReadString());
                    continue;
                }
                var keyword = ReadWord();
                // Has to come before the checks below: both the test for a new entry and the form
                // number in Follow count the forms stored so far.
                if (field is not null && value is not null)
                {
                    Store(entry, field, formIndex, value.ToString());
                    value = null;
                }
                if (keyword is "msgctxt" or "msgid" && entry.Forms.Count > 0)
                {
                    // The next entry starts here: step back over its keyword.
                    _at -= keyword.Length;
                    break;
                }
                if (!started)
                {
                    started = true;
                    entry.Line = _line;
                }
                // Follow judges the order by the previous field, so field is replaced only by its
                // result.
                field = Follow(entry, keyword, field, out formIndex);
                SkipSpaces();
                if (_at >= text.Length || text[_at] != '"')
                    throw Problem($"{keyword} needs a quoted string");
                value = new StringBuilder(ReadString());
            }
            // Stores the last run when a comment or the end of the text stopped the loop; after a
            // step back over a keyword, value is already null.
            if (field is not null && value is not null)
                Store(entry, field, formIndex, value.ToString());
            // Trailing comments alone make no entry.
            if (!started)
                return null;
            if (entry.Forms.Count == 0)
                throw Problem($"the message \"{entry.Id}\" has no msgstr");
            if (entry.IdPlural is null != (field == "msgstr"))
                throw Problem($"the message \"{entry.Id}\" mixes singular and plural translations");
            return entry;
        }

        /// <summary>A comment line: an obsolete entry's is skipped, a "fuzzy" flag marks the entry.</summary>
        private void ReadComment(Entry entry)
        {
            var comment = ReadLine();
            if (comment.StartsWith("#~", StringComparison.Ordinal))
                return;
            // Compares whole flags: "#, fuzzy, c-format" splits into "fuzzy" and "c-format".
            if (comment.StartsWith("#,", StringComparison.Ordinal)
                && comment[2..].Split(',', StringSplitOptions.TrimEntries).Contains("fuzzy"))
                entry.Fuzzy = true;
        }

        /// <summary>
        /// Checks that a keyword may follow the last one and gives the field its strings go to ("msgstr[]" for
        /// each plural form, whose number comes out in <paramref name="formIndex"/>, −1 for the others).
        /// </summary>
        private string Follow(Entry entry, string keyword, string? field, out int formIndex)
        {
            formIndex = -1;
            switch (keyword)
            {
                case "msgctxt" when entry.Context is null && field is null:
                case "msgid" when field is null or "msgctxt":
                case "msgid_plural" when field == "msgid":
                    return keyword;
                case "msgstr" when field == "msgid":
                    return keyword;
                case var k when k.StartsWith("msgstr[", StringComparison.Ordinal) && k.EndsWith(']') && field is "msgid_plural" or "msgstr[]":
                    // The number starts after the 7 characters of "msgstr[", and 8 leaves out the
                    // closing bracket too: "msgstr[1]" has 9, so one digit is read. It must equal
                    // the count of forms already stored, so forms run 0, 1, 2 without gaps.
                    if (!int.TryParse(k.AsSpan(7, k.Length - 8), NumberStyles.None, CultureInfo.InvariantCulture, out formIndex) || formIndex != entry.Forms.Count)
                        throw Problem($"{k} is out of order");
                    return "msgstr[]";
                default:
                    throw Problem($"'{keyword}' cannot stand here");
            }
        }

        private static void Store(Entry entry, string field, int formIndex, string value)
        {
            switch (field)
            {
                case "msgctxt":
                    entry.Context = value;
                    break;
                case "msgid":
                    entry.Id = value;
                    break;
                case "msgid_plural":
                    entry.IdPlural = value;
                    break;
                default:
                    // Appending puts the form at its own number because Follow has checked the
                    // order.
                    entry.Forms.Add(value);
                    break;
            }
        }

        /// <summary>
        /// Stops at a quote as well as at white space, so a keyword may touch its string.
        /// </summary>
        private string ReadWord()
        {
            var start = _at;
            while (_at < text.Length && !char.IsWhiteSpace(text[_at]) && text[_at] != '"')
                _at++;
            return text[start.._at];
        }

        private string ReadLine()
        {
            var start = _at;
            while (_at < text.Length && text[_at] != '\n')
                _at++;
            return text[start.._at].TrimEnd('\r');
        }

        /// <summary>
        /// Expects to stand on the opening quote and leaves the position just past the closing one.
        /// </summary>
        private string ReadString()
        {
            _at++;
            var sb = new StringBuilder();
            while (true)
            {
                if (_at >= text.Length || text[_at] == '\n')
                    throw Problem("a string is not closed on its line");
                var c = text[_at++];
                if (c == '"')
                    break;
                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }
                if (_at >= text.Length)
                    throw Problem("a string ends in a lone backslash");
                var e = text[_at++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'a': sb.Append('\a'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'v': sb.Append('\v'); break;
                    case '"' or '\\' or '\'' or '?': sb.Append(e); break;
                    case >= '0' and <= '7':
                    {
                        var v = e - '0';
                        // Takes up to two more octal digits: \101 goes 1, 8, 65, which is "A".
                        for (var k = 0; k < 2 && _at < text.Length && text[_at] is >= '0' and <= '7'; k++)
                            v = v * 8 + (text[_at++] - '0');
                        sb.Append((char)v);
                        break;
                    }
                    case 'x':
                    {
                        var start = _at;
                        // Takes all the hexadecimal digits that follow, not just two: \x41 is "A",
                        // but \x41b is the single number 0x41B.
                        while (_at < text.Length && char.IsAsciiHexDigit(text[_at]))
                            _at++;
                        if (_at == start)
                            throw Problem("\\x needs hexadecimal digits");
                        sb.Append((char)int.Parse(text.AsSpan(start, _at - start), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                        break;
                    }
                    default:
                        throw Problem($"\\{e} is not an escape");
                }
            }
            return sb.ToString();
        }

        private void SkipBlank()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at]))
            {
                if (text[_at] == '\n')
                    _line++;
                _at++;
            }
        }

        /// <summary>
        /// Stays on the line, unlike SkipBlank, so a keyword's first string must begin on the
        /// keyword's own line.
        /// </summary>
        private void SkipSpaces()
        {
            while (_at < text.Length && text[_at] is ' ' or '\t')
                _at++;
        }

        private FormatException Problem(string what) => new($"line {_line}: {what}");
    }
}
