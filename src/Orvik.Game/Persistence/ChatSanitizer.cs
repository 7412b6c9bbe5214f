/*
 * Turns raw player text into a bounded single line, and separately judges whether a raw message
 * should be refused outright. Nicknames and messages share one filtering pass and differ in length
 * limit and in the nickname's fallback. The refusal test reads the raw text and changes nothing,
 * so it has to run before cleaning to see the original length and characters.
 */
using System.Text;

namespace Orvik.Game.Persistence;

/// <summary>
/// Cleans every text that comes from a player and is shown to others: strips markup and invisible
/// formatting characters, folds whitespace and limits the length. Pure and thread-safe.
/// </summary>
public static class ChatSanitizer
{
    public const int MaxMessageLength = 160;
    public const int MaxNicknameLength = 24;
    public const int HardMaxMessagePayloadLength = 1024;
    public const string DefaultNickname = "Player";
    public const int MaxSameCharRun = 20;
    public const double MinUsefulCharacterRatio = 0.35;

    // Below this many useful characters a message is too short to judge by its letter ratio.
    private const int MinLengthForRatioTest = 40;

    public static string SanitizeNickname(string? value)
    {
        // A name made only of markup, spaces or invisible characters cleans to nothing and takes
        // the default.
        string clean = SanitizeText(value, MaxNicknameLength);
        return clean.Length == 0 ? DefaultNickname : clean;
    }

    public static string SanitizeMessage(string? value) => SanitizeText(value, MaxMessageLength);

    /// <summary>
    /// The length test comes first, so the noise scan reads at most 1024 characters; empty text is
    /// not rejected.
    /// </summary>
    public static bool IsHardRejectedMessage(string? rawValue) =>
        rawValue == null || rawValue.Length > HardMaxMessagePayloadLength || IsMostlyNoise(rawValue);

    internal static string SanitizeText(string? value, int maxLength)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(Math.Min(value.Length, maxLength));
        bool insideTag = false;
        bool lastWasSpace = false;
        // The limit counts characters kept, so stripped markup uses up none of it.
        for (int i = 0; i < value.Length && sb.Length < maxLength; i++)
        {
            char c = value[i];
            if (c == '<')
            {
                insideTag = true;
                continue;
            }
            // Text after '<' is dropped through the next '>', or to the end if none follows.
            if (insideTag)
            {
                if (c == '>') insideTag = false;
                continue;
            }
            if (c == '>' || IsUnsafeFormattingChar(c)) continue;
            if (char.IsControl(c) && !char.IsWhiteSpace(c)) continue;
            if (char.IsWhiteSpace(c))
            {
                // Dropped characters leave the flag alone, so "a <b> c" becomes "a c".
                if (!lastWasSpace) sb.Append(' ');
                lastWasSpace = true;
                continue;
            }
            sb.Append(c);
            lastWasSpace = false;
        }
        return sb.ToString().Trim();
    }

    internal static bool IsMostlyNoise(string? value)
    {
        if (string.IsNullOrEmpty(value)) return false;
        int useful = 0;
        int lettersOrDigits = 0;
        int run = 0;
        char previous = '\0';
        bool any = false;
        foreach (char c in value)
        {
            // Skipped characters neither count nor break a run of equal ones.
            if (char.IsControl(c) || IsUnsafeFormattingChar(c)) continue;
            useful++;
            if (char.IsLetterOrDigit(c)) lettersOrDigits++;
            // Repeated whitespace never lengthens a run.
            if (!any || c != previous) run = 1;
            else if (!char.IsWhiteSpace(c)) run++;
            previous = c;
            any = true;
            if (run >= MaxSameCharRun) return true;
        }
        // With 40 useful characters, 13 letters or digits is noise and 14 is not; spaces count as
        // useful.
        return useful >= MinLengthForRatioTest && lettersOrDigits < useful * MinUsefulCharacterRatio;
    }

    /// <summary>
    /// Covers zero-width characters, direction marks, embeddings, overrides and isolates, and the
    /// byte-order mark.
    /// </summary>
    internal static bool IsUnsafeFormattingChar(char c) =>
        (c >= '\u200B' && c <= '\u200F') || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069') || c == '\uFEFF';
}
