using System.Globalization;
using System.Text;
using MimeKit;

namespace Pekora.Server.Auth;

/// <summary>
/// E-mail addresses as accounts hold and find them. An account keeps the address it was given (trimmed, NFC, lower
/// case) for its mail, and is found by a folded key in which every spelling a pupil may type for one address meets:
/// NFC and NFD alike, and the Turkish and Latin i's (İ, I, ı, i) as one letter, whatever the server's culture.
/// </summary>
internal static class EmailAddress
{
    /// <summary>
    /// The address to store and mail to: trimmed, NFC, lower-cased without a culture (as earlier versions stored it,
    /// so their accounts keep their spelling). Null when it holds an invisible or format character.
    /// </summary>
    public static string? Normalize(string email)
    {
        var trimmed = email.Trim();
        if (!trimmed.IsNormalized(NormalizationForm.FormC))
        {
            if (!IsWellFormed(trimmed))
            {
                return null;
            }
            trimmed = trimmed.Normalize(NormalizationForm.FormC);
        }
        return HasInvisible(trimmed) ? null : trimmed.ToLowerInvariant();
    }

    /// <summary>The lookup key of a normalised address: İ, I and ı fold to i (a dot above an i after lower-casing goes too).</summary>
    public static string Key(string normalized)
    {
        var key = new StringBuilder(normalized.Length);
        foreach (var c in normalized)
        {
            if (c is '\u0130' or 'I' or '\u0131')
            {
                key.Append('i');
            }
            else if (c == '\u0307' && key.Length > 0 && key[^1] == 'i')
            {
                continue;
            }
            else
            {
                key.Append(c);
            }
        }
        return key.ToString();
    }

    /// <summary>
    /// A syntax check: one local part and a dotted domain, nothing a mail header could misread, and accepted as it is
    /// by the parser the mailer uses, so every stored address can be mailed.
    /// </summary>
    public static bool IsValid(string normalized)
    {
        if (normalized.Length is < 3 or > 254)
        {
            return false;
        }

        var at = normalized.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0 || at > 64 || at == normalized.Length - 1 || normalized.IndexOf('@', at + 1) >= 0)
        {
            return false;
        }

        var domain = normalized[(at + 1)..];
        if (!domain.Contains('.', StringComparison.Ordinal) || domain.StartsWith('.') || domain.EndsWith('.')
            || domain.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var c in normalized)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '(' or ')' or ',' or ';' or ':' or '"' or '\\' or '[' or ']')
            {
                return false;
            }
        }

        return MailboxAddress.TryParse(ParserOptions.Default, normalized, out var mailbox)
            && string.IsNullOrEmpty(mailbox.Name)
            && string.Equals(mailbox.Address, normalized, StringComparison.Ordinal);
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]) && !(char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[++i])))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Zero-width and bidi marks, soft hyphens and the like, which would make look-alike addresses.</summary>
    private static bool HasInvisible(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogate(text[i]))
            {
                if (!char.IsHighSurrogate(text[i]) || i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return true;
                }
                var category = CharUnicodeInfo.GetUnicodeCategory(text, i);
                i++;
                if (category is UnicodeCategory.Format or UnicodeCategory.PrivateUse)
                {
                    return true;
                }
                continue;
            }
            // U+FFFD stands for bytes that were not text at all (a lone surrogate, broken UTF-8) by the time it got here.
            if (text[i] == '\uFFFD' || CharUnicodeInfo.GetUnicodeCategory(text[i]) is UnicodeCategory.Format or UnicodeCategory.Control
                or UnicodeCategory.PrivateUse or UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return true;
            }
        }
        return false;
    }
}
