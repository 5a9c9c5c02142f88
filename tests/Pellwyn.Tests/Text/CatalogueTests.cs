/*
 * Checks how PO catalogue text turns into translations, with the msgfmt program as the judge of
 * what is well formed. Two theories join a shared header to small bodies and give the text to both
 * sides: Compile runs msgfmt in a temporary folder and ReadCompiled unpacks its binary output,
 * while Catalogue.Parse reads the same text directly. The other tests write their expected values
 * by hand, for lookups and for plural rules on their own. Without msgfmt on the search path the
 * compiling tests fail; they are not skipped.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Pellwyn.Platform;

namespace Pellwyn.Tests.Text;

/// <summary>
/// The catalogue reader against the catalogue compiler of the gettext tools: each fixture is compiled by
/// msgfmt, and what the compiled file holds must be exactly what the reader read from the text.
/// </summary>
public class CatalogueTests
{
    /// <summary>
    /// In a raw string the \n inside the quotes stays a backslash and an n, which is the PO escape
    /// a reader has to decode. The two blank lines at the end leave a line end and one empty line,
    /// so a body can be appended directly as a new entry.
    /// </summary>
    private const string Header = """
        msgid ""
        msgstr ""
        "Content-Type: text/plain; charset=UTF-8\n"
        "Plural-Forms: nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);\n"


        """;

    /// <summary>
    /// Each row is a name for the failure message and a PO body; no result is written down, since
    /// msgfmt supplies it. In the escapes row \x41 is hexadecimal and \101 octal, both 65, so the
    /// translation ends in "AA". Where a plural form is empty, the forms must come back as "a", ""
    /// and "c", so that the third keeps index 2.
    /// </summary>
    public static TheoryData<string, string> Readable => new()
    {
        { "plain", "msgid \"Themes\"\nmsgstr \"Motive\"\n" },
        { "strings run on over lines", "msgid \"\"\n\"Reset \"\n\"vs Bot\"\nmsgstr \"\"\n\"Gegen den Bot \"\n\"zurücksetzen\"\n" },
        { "plural forms", "msgid \"{0} win\"\nmsgid_plural \"{0} wins\"\nmsgstr[0] \"{0} перемога\"\nmsgstr[1] \"{0} перемоги\"\nmsgstr[2] \"{0} перемог\"\n" },
        { "a plural form left empty", "msgid \"{0} win\"\nmsgid_plural \"{0} wins\"\nmsgstr[0] \"a\"\nmsgstr[1] \"\"\nmsgstr[2] \"c\"\n" },
        { "contexts", "msgctxt \"score card\"\nmsgid \"Draws\"\nmsgstr \"Remis\"\n\nmsgid \"Draws\"\nmsgstr \"Unentschieden\"\n" },
        { "escapes", "msgid \"a\\n\\tb \\\"c\\\" \\\\ d\"\nmsgstr \"x\\n\\ty \\\"z\\\" \\\\ \\x41\\101\"\n" },
        { "fuzzy entries left out", "#, fuzzy\nmsgid \"Info\"\nmsgstr \"Info\"\n\n#, c-format, fuzzy\nmsgid \"Bot\"\nmsgstr \"Bot\"\n\nmsgid \"You\"\nmsgstr \"Du\"\n" },
        { "untranslated left out", "msgid \"Info\"\nmsgstr \"\"\n\nmsgid \"You\"\nmsgstr \"Du\"\n" },
        { "comments and obsolete entries", "# translator\n#. for the code\n#: a.cs:1\n#| msgid \"Yu\"\nmsgid \"You\"\nmsgstr \"Du\"\n\n#~ msgid \"Old\"\n#~ msgstr \"Alt\"\n" },
        { "windows line ends", "msgid \"You\"\r\nmsgstr \"Du\"\r\n\r\nmsgid \"Bot\"\r\nmsgstr \"Bot!\"\r\n" },
    };

    /// <summary>
    /// A row belongs here only if msgfmt refuses it too. The missing msgstr is noticed when the
    /// next msgid begins, but in the cut-off file only the end of the text can reveal it.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "string not closed", "msgid \"You\nmsgstr \"Du\"\n" },
        { "no msgstr", "msgid \"You\"\n\nmsgid \"Bot\"\nmsgstr \"B\"\n" },
        { "the same message twice", "msgid \"You\"\nmsgstr \"Du\"\n\nmsgid \"You\"\nmsgstr \"Sie\"\n" },
        { "a plural without its forms", "msgid \"{0} win\"\nmsgid_plural \"{0} wins\"\nmsgstr \"x\"\n" },
        { "an unknown keyword", "msgid \"You\"\nmsgtext \"Du\"\n" },
        { "a bad escape", "msgid \"You\"\nmsgstr \"D\\u\"\n" },
        { "a cut-off file", "msgid \"You\"\nmsgstr \"Du\"\n\nmsgid \"Bot\"\n" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void ReadsWhatTheCompilerReads(string feature, string body)
    {
        var po = Header + body;
        var compiled = Compile(po, out var errors);
        Assert.True(compiled is not null, $"{feature}: msgfmt refused the fixture: {errors}");
        var read = Catalogue.Parse("uk", po).Entries;
        // Sorting both sides by key takes the order of entries out of the comparison. The header
        // is compared as well, under the empty key, and a context is part of its key, so the two
        // "Draws" entries stay apart.
        Assert.Equal(compiled.OrderBy(e => e.Key, StringComparer.Ordinal), read.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => KeyValuePair.Create(e.Key, e.Value)));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void RefusesWhatTheCompilerRefuses(string feature, string body)
    {
        var po = Header + body;
        // Asking msgfmt first proves that the fixture is really damaged, so the reader is not held
        // to a rule stricter than the tool's.
        Assert.True(Compile(po, out _) is null, $"{feature}: msgfmt took the fixture");
        Assert.Throws<FormatException>(() => Catalogue.Parse("uk", po));
    }

    [Fact]
    public void LooksUpTextsContextsAndPluralForms()
    {
        var c = Catalogue.Parse("uk", Header + """
            msgid "Draws"
            msgstr "Нічиї"

            msgctxt "result"
            msgid "Draws"
            msgstr "Нічия"

            msgid "{0} win"
            msgid_plural "{0} wins"
            msgstr[0] "{0} перемога"
            msgstr[1] ""
            msgstr[2] "{0} перемог"
            """);
        // The entry without a context must answer here, although another with the same msgid
        // exists under "result".
        Assert.Equal("Нічиї", c.Text("Draws"));
        Assert.Equal("Нічия", c.Text("result", "Draws"));
        // "Themes" has no entry, so the msgid itself comes back, with or without a context.
        Assert.Equal("Themes", c.Text("Themes"));
        Assert.Equal("Themes", c.Text("result", "Themes"));
        // By the header's rule 21 gives form 0, as 21%10 is 1 and 21%100 is not 11. 11 fails that
        // second test and ends at form 2, as 5 does.
        Assert.Equal("{0} перемога", c.Plural(null, "{0} win", "{0} wins", 21));
        Assert.Equal("{0} перемог", c.Plural(null, "{0} win", "{0} wins", 11));
        Assert.Equal("{0} перемог", c.Plural(null, "{0} win", "{0} wins", 5));
        // The form for 2 to 4 is empty: the English shows rather than nothing.
        Assert.Equal("{0} wins", c.Plural(null, "{0} win", "{0} wins", 3));
        // The built-in English catalogue has no plural header to follow: 1 takes the singular and
        // 0 the plural.
        Assert.Equal("{0} win", Catalogue.Source.Plural(null, "{0} win", "{0} wins", 1));
        Assert.Equal("{0} wins", Catalogue.Source.Plural(null, "{0} win", "{0} wins", 0));
    }

    /// <summary>
    /// Numbers and expected forms pair up by position. In the longer rules 22 gives form 1, but 12
    /// and 112 give form 2: they end in 2, yet their last two digits, 12, are neither below 10 nor
    /// at least 20.
    /// </summary>
    public static TheoryData<string, long[], int[]> Rules => new()
    {
        { "nplurals=2; plural=(n != 1);", [0, 1, 2, 21], [1, 0, 1, 1] },
        { "nplurals=2; plural=(n > 1);", [0, 1, 2], [0, 0, 1] },
        { "nplurals=1; plural=0;", [0, 1, 7], [0, 0, 0] },
        { "nplurals=3; plural=(n==1) ? 0 : (n>=2 && n<=4) ? 1 : 2;", [1, 2, 4, 5, 0, 22], [0, 1, 1, 2, 2, 2] },
        { "nplurals=3; plural=(n==1 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);", [1, 2, 5, 12, 22, 25, 112, 0], [0, 1, 2, 2, 1, 2, 2, 2] },
        { "nplurals=3; plural=(n%10==1 && n%100!=11 ? 0 : n%10>=2 && n%10<=4 && (n%100<10 || n%100>=20) ? 1 : 2);", [1, 11, 21, 2, 12, 24, 5, 111], [0, 2, 0, 1, 2, 1, 2, 2] },
        // A rule that answers past its forms, and one that divides by nothing, give the first form.
        { "nplurals=2; plural=n;", [0, 1, 2], [0, 1, 0] },
        { "nplurals=2; plural=1/(n-n);", [3], [0] },
        { "nplurals=2; plural=!(n==1);", [1, 2], [0, 1] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void PluralRulesPickTheLanguagesForms(string header, long[] numbers, int[] forms)
    {
        var rule = PluralRule.Parse(header);
        Assert.Equal(forms, numbers.Select(rule.FormFor).ToArray());
    }

    /// <summary>
    /// In order: no plural expression, a count that is not a number, an unclosed bracket, a choice
    /// without its second branch, text left over after the expression, and an unknown variable.
    /// </summary>
    [Theory]
    [InlineData("nplurals=2;")]
    [InlineData("nplurals=x; plural=n!=1;")]
    [InlineData("nplurals=2; plural=(n!=1;")]
    [InlineData("nplurals=2; plural=n ? 1;")]
    [InlineData("nplurals=2; plural=n != 1 2;")]
    [InlineData("nplurals=2; plural=k;")]
    public void RefusesPluralRulesItCannotRead(string header)
    {
        Assert.Throws<FormatException>(() => PluralRule.Parse(header));
        // The same rule inside a catalogue must make the whole parse fail. The doubled backslashes
        // write PO escapes, while the single ones end the lines of the file.
        var po = $"msgid \"\"\nmsgstr \"Content-Type: text/plain; charset=UTF-8\\nPlural-Forms: {header}\\n\"\n";
        Assert.Throws<FormatException>(() => Catalogue.Parse("xx", po));
    }

    /// <summary>The fixture compiled by msgfmt and read back from the compiled file; null when msgfmt refuses it.</summary>
    private static Dictionary<string, string[]>? Compile(string po, out string errors)
    {
        // A fresh folder for each call keeps fixtures that compile at the same time from
        // overwriting each other's x.po and x.mo.
        var dir = Directory.CreateTempSubdirectory("pellwyn-po-");
        try
        {
            var source = Path.Combine(dir.FullName, "x.po");
            var output = Path.Combine(dir.FullName, "x.mo");
            File.WriteAllText(source, po, new UTF8Encoding(false));
            using var p = Process.Start(new ProcessStartInfo("msgfmt", ["-o", output, source]) { RedirectStandardError = true })
                ?? throw new InvalidOperationException("msgfmt did not start");
            // Reading to the end comes before the wait: if msgfmt filled the error pipe with
            // nobody reading, it would block and WaitForExit would not return.
            errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            // Only the exit code decides, so warnings alone do not count as a refusal. The output
            // is read here, before the finally block deletes the folder.
            return p.ExitCode == 0 ? ReadCompiled(File.ReadAllBytes(output)) : null;
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>The compiled form: a count, then two tables of (length, offset) for the keys and the translations.</summary>
    private static Dictionary<string, string[]> ReadCompiled(byte[] mo)
    {
        // The magic number matches only if the file is little-endian, which the reads below rely
        // on.
        Assert.Equal(0x950412DEu, BinaryPrimitives.ReadUInt32LittleEndian(mo));
        var count = BinaryPrimitives.ReadInt32LittleEndian(mo.AsSpan(8));
        var keys = BinaryPrimitives.ReadInt32LittleEndian(mo.AsSpan(12));
        var values = BinaryPrimitives.ReadInt32LittleEndian(mo.AsSpan(16));
        // A table row is 8 bytes, the length and then the offset: with a table at 28, row 2 has
        // its length at 44 and its offset at 48. The length leaves out the closing NUL, so
        // splitting the text adds no empty last form.
        string At(int table, int i)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(mo.AsSpan(table + 8 * i));
            var offset = BinaryPrimitives.ReadInt32LittleEndian(mo.AsSpan(table + 8 * i + 4));
            return Encoding.UTF8.GetString(mo, offset, length);
        }
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // A plural entry's key is its singular and plural, its translation the forms, each ended by a NUL.
            var key = At(keys, i).Split('\0')[0];
            result[key] = At(values, i).Split('\0');
        }
        return result;
    }
}
