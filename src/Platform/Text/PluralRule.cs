/*
 * Turns the plural rule of a catalogue header into a small expression tree and runs that tree to
 * pick a form. Parse splits the header into settings and hands the plural expression to a Parser,
 * whose methods call one another to build Node objects; the tree is then stored beside the count.
 * FormFor evaluates the tree from its root, each node asking its operands for their values. Nodes
 * hold nothing that changes after parsing, so one rule can be asked again and again, while a
 * Parser carries a reading position and serves a single text.
 */
using System.Globalization;

namespace Pellwyn.Platform;

/// <summary>
/// A catalogue's rule for which plural form a number takes: the C expression of its "Plural-Forms" header
/// (<c>nplurals=3; plural=(n%10==1 &amp;&amp; n%100!=11 ? 0 : …);</c>), parsed once and evaluated on unsigned
/// numbers the way the C library does.
/// </summary>
public sealed class PluralRule
{
    /// <summary>The rule of a catalogue without a header, and of English: one thing, or several.</summary>
    public static readonly PluralRule Germanic = new(2, new Binary("!=", new Number(), new Constant(1)));

    private readonly Node _expression;

    private PluralRule(int count, Node expression)
    {
        Count = count;
        _expression = expression;
    }

    /// <summary>How many plural forms the language has.</summary>
    public int Count { get; }

    /// <summary>The form for <paramref name="n"/>, from 0; a rule that answers past the forms gives the first.</summary>
    public int FormFor(long n)
    {
        // The sign is dropped first, so -1 takes the same form as 1.
        ulong value;
        try
        {
            value = _expression.Evaluate((ulong)Math.Abs(n));
        }
        catch (DivideByZeroException)
        {
            // A rule such as 10/n divides by zero when n is 0; the first form is used, so the text
            // still appears.
            return 0;
        }
        // The range is checked while the value is still a ulong: narrowed first, 4294967297 could
        // turn into 1 and pass for a real form.
        return value < (ulong)Count ? (int)value : 0;
    }

    /// <summary>Reads a "Plural-Forms" header value; throws <see cref="FormatException"/> on one it cannot read.</summary>
    public static PluralRule Parse(string header)
    {
        ArgumentNullException.ThrowIfNull(header);
        int? count = null;
        string? plural = null;
        // The settings may come in either order, a repeated one overrides the earlier, and names
        // other than these two are ignored.
        foreach (var part in header.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            // Only the first '=' separates name from value, so the '==' and '!=' inside the
            // expression stay in the value.
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
                throw new FormatException($"'{part}' in the plural forms is not a setting");
            var name = part[..eq].Trim();
            var value = part[(eq + 1)..].Trim();
            if (name == "nplurals")
            {
                // NumberStyles.None accepts digits alone, so a sign is refused, as is a count
                // outside 1 to 16.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var c) || c < 1 || c > 16)
                    throw new FormatException($"nplurals={value} is not a count of forms");
                count = c;
            }
            else if (name == "plural")
            {
                plural = value;
            }
        }
        if (count is null || plural is null)
            throw new FormatException("the plural forms need both nplurals and plural");
        var parser = new Parser(plural);
        var node = parser.Conditional();
        // Conditional stops at the first token it cannot use, so without this check "n>1 5" would
        // pass as "n>1".
        parser.End();
        return new PluralRule(count.Value, node);
    }

    private abstract class Node
    {
        public abstract ulong Evaluate(ulong n);
    }

    private sealed class Number : Node
    {
        public override ulong Evaluate(ulong n) => n;
    }

    private sealed class Constant(ulong value) : Node
    {
        public override ulong Evaluate(ulong n) => value;
    }

    private sealed class Not(Node operand) : Node
    {
        public override ulong Evaluate(ulong n) => operand.Evaluate(n) == 0 ? 1UL : 0UL;
    }

    private sealed class Choice(Node test, Node then, Node otherwise) : Node
    {
        /// <summary>
        /// Only the chosen branch is evaluated, so n==0 ? 0 : 10/n never divides by zero.
        /// </summary>
        public override ulong Evaluate(ulong n) => test.Evaluate(n) != 0 ? then.Evaluate(n) : otherwise.Evaluate(n);
    }

    private sealed class Binary(string op, Node left, Node right) : Node
    {
        public override ulong Evaluate(ulong n)
        {
            var a = left.Evaluate(n);
            // Both logical operators stop early, as in C.
            if (op == "&&")
                return a != 0 && right.Evaluate(n) != 0 ? 1UL : 0UL;
            if (op == "||")
                return a != 0 || right.Evaluate(n) != 0 ? 1UL : 0UL;
            var b = right.Evaluate(n);
            return op switch
            {
                "*" => a * b,
                "/" => a / b,
                "%" => a % b,
                "+" => a + b,
                "-" => a - b,
                "<" => a < b ? 1UL : 0UL,
                "<=" => a <= b ? 1UL : 0UL,
                ">" => a > b ? 1UL : 0UL,
                ">=" => a >= b ? 1UL : 0UL,
                "==" => a == b ? 1UL : 0UL,
                "!=" => a != b ? 1UL : 0UL,
                _ => throw new InvalidOperationException(op),
            };
        }
    }

    /// <summary>Recursive descent over C's precedence levels, from ?: down to the unary operators.</summary>
    private sealed class Parser(string text)
    {
        /// <summary>
        /// Ordered from loosest to tightest binding; the index is the depth Level has reached, so
        /// moving a row changes how expressions group.
        /// </summary>
        private static readonly string[][] Levels =
        [
            ["||"], ["&&"], ["==", "!="], ["<=", ">=", "<", ">"], ["+", "-"], ["*", "/", "%"],
        ];

        /// <summary>
        /// Index of the next unread character; it only moves forward.
        /// </summary>
        private int _at;

        public Node Conditional()
        {
            var test = Level(0);
            if (!Take("?"))
                return test;
            var then = Conditional();
            if (!Take(":"))
                throw Problem("a ':' was expected");
            // Recursing here groups chains to the right: in n==1 ? 0 : n>4 ? 2 : 1, the number 5
            // fails the first test, reaches the second choice and gives 2.
            return new Choice(test, then, Conditional());
        }

        public void End()
        {
            Skip();
            if (_at < text.Length)
                throw Problem("the expression goes on past its end");
        }

        private Node Level(int level)
        {
            if (level == Levels.Length)
                return Unary();
            var left = Level(level + 1);
            while (true)
            {
                // Within a level the longer operators come first, so '<' is never taken for the start of '<='.
                var op = Array.Find(Levels[level], Peek);
                if (op is null)
                    return left;
                _at += op.Length;
                // The right operand is read one level tighter, so equal operators group to the
                // left: 10-4-3 is (10-4)-3, which is 3.
                left = new Binary(op, left, Level(level + 1));
            }
        }

        private Node Unary()
        {
            // A '!=' here has no left operand; it is not read as a negation and ends in the error
            // below.
            if (Peek("!") && !Peek("!="))
            {
                _at++;
                return new Not(Unary());
            }
            if (Take("("))
            {
                // Parentheses start again from the loosest level, so a whole ?: may stand inside
                // them.
                var inner = Conditional();
                if (!Take(")"))
                    throw Problem("a ')' was expected");
                return inner;
            }
            Skip();
            if (_at < text.Length && text[_at] == 'n')
            {
                _at++;
                return new Number();
            }
            var start = _at;
            while (_at < text.Length && char.IsAsciiDigit(text[_at]))
                _at++;
            if (_at == start)
                throw Problem("a number or n was expected");
            return new Constant(ulong.Parse(text.AsSpan(start, _at - start), NumberStyles.None, CultureInfo.InvariantCulture));
        }

        /// <summary>
        /// Skips blanks even when the token does not match, so after a match the position is at the
        /// token itself and callers can advance by its length.
        /// </summary>
        private bool Peek(string token)
        {
            Skip();
            return string.CompareOrdinal(text, _at, token, 0, token.Length) == 0;
        }

        private bool Take(string token)
        {
            if (!Peek(token))
                return false;
            _at += token.Length;
            return true;
        }

        private void Skip()
        {
            while (_at < text.Length && char.IsWhiteSpace(text[_at]))
                _at++;
        }

        private FormatException Problem(string what) => new($"{what} at {_at + 1} in the plural rule '{text}'");
    }
}
