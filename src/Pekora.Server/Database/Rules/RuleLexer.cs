using System.Globalization;
using System.Text;

namespace Pekora.Server.Database.Rules;

internal enum TokenKind
{
    Identifier,
    Number,
    String,
    Operator,
    End,
}

internal readonly record struct RuleToken(TokenKind Kind, string Text, double Number, int Position);

/// <summary>Splits a rule expression into tokens.</summary>
internal static class RuleLexer
{
    private static readonly string[] Operators =
        ["===", "!==", "==", "!=", "<=", ">=", "&&", "||", "<", ">", "!", "(", ")", "[", "]", ",", ".", "+", "-", "?", ":"];

    public static List<RuleToken> Tokenize(string source)
    {
        var tokens = new List<RuleToken>();
        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (char.IsWhiteSpace(c))
            {
                i++;
            }
            else if (char.IsAsciiLetter(c) || c is '_' or '$')
            {
                var start = i;
                while (i < source.Length && (char.IsAsciiLetterOrDigit(source[i]) || source[i] is '_' or '$'))
                {
                    i++;
                }
                tokens.Add(new RuleToken(TokenKind.Identifier, source[start..i], 0, start));
            }
            else if (char.IsAsciiDigit(c))
            {
                var start = i;
                while (i < source.Length && (char.IsAsciiDigit(source[i]) || source[i] == '.'))
                {
                    i++;
                }
                var text = source[start..i];
                // The scan takes every digit and dot, so "1..2" or "4." reach here too.
                if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number))
                {
                    throw new RuleSyntaxException($"'{text}' at {start} is not a number");
                }
                tokens.Add(new RuleToken(TokenKind.Number, text, number, start));
            }
            else if (c is '\'' or '"')
            {
                tokens.Add(ReadString(source, ref i));
            }
            else
            {
                var op = Operators.FirstOrDefault(o => string.CompareOrdinal(source, i, o, 0, o.Length) == 0)
                    ?? throw new RuleSyntaxException($"unexpected character '{c}' at {i}");
                tokens.Add(new RuleToken(TokenKind.Operator, op, 0, i));
                i += op.Length;
            }
        }
        tokens.Add(new RuleToken(TokenKind.End, "", 0, source.Length));
        return tokens;
    }

    private static RuleToken ReadString(string source, ref int i)
    {
        var quote = source[i];
        var start = i++;
        var text = new StringBuilder();
        while (i < source.Length && source[i] != quote)
        {
            if (source[i] == '\\' && i + 1 < source.Length)
            {
                i++;
            }
            text.Append(source[i++]);
        }
        if (i >= source.Length)
        {
            throw new RuleSyntaxException($"unterminated string at {start}");
        }
        i++;
        return new RuleToken(TokenKind.String, text.ToString(), 0, start);
    }
}

internal sealed class RuleSyntaxException(string message) : Exception(message);
