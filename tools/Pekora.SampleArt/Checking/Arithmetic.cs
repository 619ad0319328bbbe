using System.Globalization;

namespace Pekora.SampleArt.Checking;

/// <summary>
/// Reads arithmetic as the questions write it — "48 + 12 ÷ 4 − 3", "(−8) + (+5)", "2/7 + 3/7", "0,05", "%20",
/// "2 tam 1/4", "5³", "√49", "2√3", "3x + 5 = 20" — and works it out independently of the answer key. Values are
/// doubles compared with a relative tolerance: exact enough for school numbers, and roots need no special case.
/// </summary>
public static class Arithmetic
{
    /// <summary>A stretch of text that reads as arithmetic.</summary>
    /// <param name="Start">Index of its first character in the text searched.</param>
    /// <param name="Length">Characters it covers.</param>
    /// <param name="Operation">Whether it asks for working (an operator, power, root or percentage), not only a number.</param>
    /// <param name="Value">Its value; NaN for an equation or where a letter stands in it.</param>
    /// <param name="Solves">For an equation in one unknown ("3x + 5 = 20", "12 ÷ ? = 4"): whether a value of the unknown makes it true.</param>
    /// <param name="Of">For an expression in one unknown ("2x + 7"): its value at a value of the unknown.</param>
    public readonly record struct Span(int Start, int Length, bool Operation, double Value, Func<double, bool>? Solves, Func<double, double>? Of = null)
    {
        public bool Equation => Solves is not null;
    }

    private const string Superscripts = "⁰¹²³⁴⁵⁶⁷⁸⁹";

    /// <summary>Whether two values are the same number, allowing for the rounding of doubles.</summary>
    public static bool Same(double a, double b) => Math.Abs(a - b) <= 1e-9 * Math.Max(1, Math.Max(Math.Abs(a), Math.Abs(b)));

    /// <summary>Every stretch of <paramref name="text"/> that reads as arithmetic, longest first from the left.</summary>
    public static IReadOnlyList<Span> Find(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var normal = Normalise(text);
        var spans = new List<Span>();
        for (var i = 0; i < normal.Length;)
        {
            if (CanStart(normal, i) && Parse(normal, i, allowUnknown: true) is { } parsed && parsed.End > i)
            {
                var end = parsed.End;
                while (end > i && normal[end - 1] == ' ')
                {
                    end--;
                }
                spans.Add(new Span(i, end - i, parsed.Operation, parsed.Value, parsed.Solves, parsed.Of));
                i = end;
            }
            else
            {
                i++;
            }
        }
        return spans;
    }

    /// <summary>
    /// The value of a choice written as a number: a whole number ("1 000"), a decimal ("0,05"), a fraction ("4/6",
    /// "2 tam 1/4"), a percentage ("%5"), a power or root ("10²", "2√3"), signed or not, with a unit after it ("60°",
    /// "26 cm"). Sums, differences, products and quotients are operations, not numbers ("2² × 3 × 5" and "4,5 × 10⁶"
    /// are written forms of their own), and are not read.
    /// </summary>
    public static bool TryNumber(string text, out double value, out string unit)
    {
        ArgumentNullException.ThrowIfNull(text);
        value = double.NaN;
        unit = "";
        var normal = Normalise(text).Trim();
        if (normal.Length == 0 || !CanStart(normal, 0) || Parse(normal, 0, allowUnknown: false) is not { } parsed || parsed.Additive || parsed.Solves is not null || double.IsNaN(parsed.Value))
        {
            return false;
        }
        var tail = normal[parsed.End..].Trim();
        if (tail.Any(c => char.IsDigit(c) || "+-×÷/=()".Contains(c, StringComparison.Ordinal)))
        {
            return false;
        }
        value = parsed.Value;
        unit = tail.ToLower(CultureInfo.GetCultureInfo("tr-TR"));
        return true;
    }

    // One spelling for each sign, so the parser meets one character per meaning.
    private static string Normalise(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = chars[i] switch
            {
                '−' or '–' => '-',
                '·' or '*' or '⋅' => '×',
                ':' when i > 0 && i + 1 < chars.Length && chars[i - 1] == ' ' && chars[i + 1] == ' ' => '÷',
                '\u00A0' or '\u202F' or '\u2009' => ' ',
                '□' or '■' or '△' => '?',
                var c => c,
            };
        }
        return new string(chars);
    }

    private static bool CanStart(string s, int i)
    {
        if (i > 0 && (char.IsLetterOrDigit(s[i - 1]) || s[i - 1] is ',' or '.' or '/' or '\''))
        {
            return false;
        }
        var c = s[i];
        return char.IsAsciiDigit(c) || c is '(' or '-' or '+' or '√' or '∛' or '%' or '|' || (IsUnknown(s, i) && LooksLikeAlgebra(s, i));
    }

    // A lone letter opens an equation only when an operator or "=" follows it ("x + 3 = 7"), never a Turkish word.
    private static bool LooksLikeAlgebra(string s, int i)
    {
        var j = i + 1;
        while (j < s.Length && (s[j] == ' ' || Superscripts.Contains(s[j], StringComparison.Ordinal)))
        {
            j++;
        }
        return j < s.Length && s[j] is '+' or '-' or '×' or '÷' or '=';
    }

    private static bool IsUnknown(string s, int i)
    {
        var c = s[i];
        if (c == '?')
        {
            // The question's own mark ends the text or a sentence; an unknown stands between terms.
            var after = i + 1 < s.Length ? s[(i + 1)..].TrimStart() : "";
            var before = s[..i].TrimEnd();
            return after.Length > 0 && (after[0] is '+' or '-' or '×' or '÷' or '=' or ')' || (before.Length > 0 && before[^1] is '+' or '-' or '×' or '÷' or '=' or '('));
        }
        return c is 'x' or 'y' or 'a' or 'b' or 'n' or 'm'
            && (i == 0 || !char.IsLetter(s[i - 1]))
            && (i + 1 >= s.Length || !char.IsLetter(s[i + 1]) || Superscripts.Contains(s[i + 1], StringComparison.Ordinal));
    }

    // Additive: joined by an operator (+ − × ÷), so not a plain number however it is read.
    private sealed record Parsed(int End, bool Operation, bool Additive, double Value, Func<double, bool>? Solves = null, Func<double, double>? Of = null);

    // An expression with the unknown as a function of its value, so an equation is checked by putting a choice in.
    private sealed class Node(Func<double, double> eval, bool operation, bool unknown, bool additive)
    {
        public Func<double, double> Eval { get; } = eval;

        public bool Operation { get; } = operation;

        public bool Unknown { get; } = unknown;

        public bool Additive { get; } = additive;
    }

    private static Parsed? Parse(string s, int start, bool allowUnknown)
    {
        var reader = new Reader(s, start, allowUnknown);
        var left = reader.Expression();
        if (left is null)
        {
            return null;
        }
        var end = reader.Position;
        reader.SkipSpaces();
        if (reader.Peek() == '=' && allowUnknown)
        {
            reader.Position++;
            reader.SkipSpaces();
            if (reader.Expression() is { } right)
            {
                if (!left.Unknown && !right.Unknown)
                {
                    // "4 + 4 = 8": a statement, not something to work out.
                    return new Parsed(reader.Position, false, true, double.NaN);
                }
                var (l, r) = (left.Eval, right.Eval);
                return new Parsed(reader.Position, true, true, double.NaN, u => Same(l(u), r(u)));
            }
        }
        return left.Unknown
            ? new Parsed(end, left.Operation, left.Additive, double.NaN, Of: left.Eval)
            : new Parsed(end, left.Operation, left.Additive, left.Eval(0));
    }

    private sealed class Reader(string s, int position, bool allowUnknown)
    {
        public int Position { get; set; } = position;

        public char Peek() => Position < s.Length ? s[Position] : '\0';

        public void SkipSpaces()
        {
            while (Peek() == ' ')
            {
                Position++;
            }
        }

        public Node? Expression() => Chain(Term, op => op is '+' or '-', (op, l, r) =>
            new Node(op == '+' ? u => l.Eval(u) + r.Eval(u) : u => l.Eval(u) - r.Eval(u), true, l.Unknown || r.Unknown, true));

        // A spaced slash is division ("12 / 4"); an unspaced one between numbers is a fraction bar, read in Primary.
        private Node? Term() => Chain(Unary, op => op is '×' or '÷' or '/', (op, l, r) =>
            new Node(op == '×' ? u => l.Eval(u) * r.Eval(u) : u => l.Eval(u) / r.Eval(u), true, l.Unknown || r.Unknown, true), SideBySide);

        // Operands joined by operators, left to right; a missing right operand leaves the operator unread.
        private Node? Chain(Func<Node?> operand, Func<char, bool> isOperator, Func<char, Node, Node, Node> join, Func<Node, Node?>? adjacent = null)
        {
            var left = operand();
            if (left is null)
            {
                return null;
            }
            while (true)
            {
                var mark = Position;
                SkipSpaces();
                var op = Peek();
                if (!isOperator(op))
                {
                    Position = mark;
                    if (adjacent?.Invoke(left) is { } joined)
                    {
                        left = joined;
                        continue;
                    }
                    return left;
                }
                Position++;
                SkipSpaces();
                var right = operand();
                if (right is null)
                {
                    Position = mark;
                    return left;
                }
                left = join(op, left, right);
            }
        }

        // Written side by side, a product: "2(x + 3)", "3x", "2√3".
        private Node? SideBySide(Node left)
        {
            var mark = Position;
            if (Position >= s.Length || Position == 0 || s[Position - 1] == ' ' || !(s[Position] is '(' or '√' || (allowUnknown && IsUnknown(s, Position))))
            {
                return null;
            }
            if (Power() is not { } factor)
            {
                Position = mark;
                return null;
            }
            return new Node(u => left.Eval(u) * factor.Eval(u), left.Operation || factor.Operation, left.Unknown || factor.Unknown, left.Additive);
        }

        private Node? Unary()
        {
            var c = Peek();
            if (c is '-' or '+')
            {
                var mark = Position;
                Position++;
                var inner = Unary();
                if (inner is null)
                {
                    Position = mark;
                    return null;
                }
                var f = inner.Eval;
                return c == '-' ? new Node(u => -f(u), inner.Operation, inner.Unknown, inner.Additive) : inner;
            }
            return Power();
        }

        private Node? Power()
        {
            var bas = Primary();
            if (bas is null)
            {
                return null;
            }
            var exponent = "";
            while (Position < s.Length && (Superscripts.Contains(s[Position], StringComparison.Ordinal) || s[Position] == '⁻'))
            {
                exponent += s[Position] == '⁻' ? '-' : (char)('0' + Superscripts.IndexOf(s[Position], StringComparison.Ordinal));
                Position++;
            }
            if (exponent.Length == 0 && Peek() == '^')
            {
                var mark = Position;
                Position++;
                var start = Position;
                if (Peek() == '-')
                {
                    Position++;
                }
                while (char.IsAsciiDigit(Peek()))
                {
                    Position++;
                }
                exponent = s[start..Position];
                if (exponent is "" or "-")
                {
                    Position = mark;
                    exponent = "";
                }
            }
            if (exponent.Length == 0 || !int.TryParse(exponent, CultureInfo.InvariantCulture, out var n))
            {
                return bas;
            }
            var f = bas.Eval;
            return new Node(u => Math.Pow(f(u), n), true, bas.Unknown, bas.Additive);
        }

        private Node? Primary()
        {
            var mark = Position;
            var c = Peek();
            if (c is '(' or '|')
            {
                var close = c == '(' ? ')' : '|';
                Position++;
                SkipSpaces();
                var inner = Expression();
                SkipSpaces();
                if (inner is null || Peek() != close)
                {
                    Position = mark;
                    return null;
                }
                Position++;
                var f = inner.Eval;
                return close == '|' ? new Node(u => Math.Abs(f(u)), true, inner.Unknown, false) : new Node(f, inner.Operation, inner.Unknown, false);
            }
            if (c is '√' or '∛')
            {
                Position++;
                var inner = Power();
                if (inner is null)
                {
                    Position = mark;
                    return null;
                }
                var f = inner.Eval;
                return new Node(c == '√' ? u => Math.Sqrt(f(u)) : u => Math.Cbrt(f(u)), true, inner.Unknown, false);
            }
            if (c == '%')
            {
                Position++;
                if (Number() is not { } percent)
                {
                    Position = mark;
                    return null;
                }
                return new Node(_ => percent / 100, true, false, false);
            }
            if (allowUnknown && Position < s.Length && IsUnknown(s, Position))
            {
                Position++;
                return new Node(u => u, false, true, false);
            }
            if (Number() is not { } number)
            {
                return null;
            }
            // "2/7": a fraction bar binds before any operator, so "1/2 ÷ 1/4" is two fractions.
            if (Peek() == '/' && Position + 1 < s.Length && char.IsAsciiDigit(s[Position + 1]))
            {
                var bar = Position;
                Position++;
                if (Number() is { } denominator)
                {
                    return new Node(_ => number / denominator, false, false, false);
                }
                Position = bar;
            }
            // "2 tam 1/4": a whole part and a fraction.
            if (string.CompareOrdinal(s, Position, " tam ", 0, 5) == 0)
            {
                var whole = Position;
                Position += 5;
                var numerator = Number();
                if (numerator is { } top && Peek() == '/' && Position + 1 < s.Length && char.IsAsciiDigit(s[Position + 1]))
                {
                    Position++;
                    if (Number() is { } bottom)
                    {
                        var mixed = number + (number < 0 ? -1 : 1) * top / bottom;
                        return new Node(_ => mixed, false, false, false);
                    }
                }
                Position = whole;
            }
            if (Peek() == '%')
            {
                Position++;
                return new Node(_ => number / 100, true, false, false);
            }
            return new Node(_ => number, false, false, false);
        }

        // Digits, thousands in groups of three after a space or a dot ("12 345", "1.250"), a decimal comma ("0,05").
        private double? Number()
        {
            var start = Position;
            while (char.IsAsciiDigit(Peek()))
            {
                Position++;
            }
            if (Position == start)
            {
                return null;
            }
            var digits = s[start..Position];
            if (digits.Length <= 3)
            {
                while (Position + 3 < s.Length + 0 && s[Position] is ' ' or '.' && Group(Position + 1))
                {
                    digits += s.Substring(Position + 1, 3);
                    Position += 4;
                }
            }
            if (Peek() == ',' && Position + 1 < s.Length && char.IsAsciiDigit(s[Position + 1]))
            {
                Position++;
                var fraction = Position;
                while (char.IsAsciiDigit(Peek()))
                {
                    Position++;
                }
                digits += "." + s[fraction..Position];
            }
            // "0,333…" repeats without end: no exact value to compare.
            if (Peek() == '…' || string.CompareOrdinal(s, Position, "...", 0, 3) == 0)
            {
                return double.NaN;
            }
            return double.Parse(digits, CultureInfo.InvariantCulture);
        }

        private bool Group(int at) =>
            at + 3 <= s.Length && char.IsAsciiDigit(s[at]) && char.IsAsciiDigit(s[at + 1]) && char.IsAsciiDigit(s[at + 2])
            && (at + 3 == s.Length || !char.IsAsciiDigit(s[at + 3]));
    }
}
