/*
 * Parses the words of a check into a probe, its arguments, an operator and an expected value, then
 * tests a probe's text against them. TryParse builds the record, and Holds later takes the value
 * read from the game. Equality and ordering go through TryNumber and Same when both sides are
 * finite numbers.
 */
using System.Globalization;

namespace Orvik.Platform.Input;

/// <summary>
/// The condition of an <c>expect</c> or <c>until</c> line: <c>PROBE [ARG...] OP VALUE</c>, where OP is one of
/// <c>= != &lt; &lt;= &gt; &gt;= ~ !~</c>. Numbers compare as numbers; <c>~</c> means "contains" for text and
/// <c>!~</c> "does not contain".
/// </summary>
public sealed record ScriptCheck(string Probe, IReadOnlyList<string> ProbeArgs, string Op, string Expected)
{
    public static readonly IReadOnlyList<string> Operators = new[] { "=", "!=", "<", "<=", ">", ">=", "~", "!~" };

    public static bool TryParse(IReadOnlyList<string> words, out ScriptCheck? check, out string? problem)
    {
        check = null;
        problem = null;
        int op = -1;
        // Starts at 1 because word 0 is the probe. The first operator wins, so in "title = a = b"
        // the expected value is "a = b".
        for (int i = 1; i < words.Count; i++)
        {
            if (Operators.Contains(words[i]))
            {
                op = i;
                break;
            }
        }
        if (words.Count < 3 || op < 1 || op == words.Count - 1)
        {
            problem = "expected: <probe> [<argument>...] <" + string.Join("|", Operators) + "> <value>";
            return false;
        }
        // For "item sword >= 3", op is 2, so one argument, "sword", is taken.
        check = new ScriptCheck(words[0].ToLowerInvariant(), words.Skip(1).Take(op - 1).ToArray(), words[op],
            string.Join(' ', words.Skip(op + 1)));
        return true;
    }

    /// <summary>Whether <paramref name="actual"/> satisfies the check; <paramref name="why"/> says why not.</summary>
    public bool Holds(string actual, out string? why)
    {
        why = null;
        // The non-short-circuit & runs both parses, so a and e are both assigned.
        bool numbers = TryNumber(actual, out double a) & TryNumber(Expected, out double e);
        switch (Op)
        {
            case "~":
                return actual.Contains(Expected, StringComparison.Ordinal);
            case "!~":
                return !actual.Contains(Expected, StringComparison.Ordinal);
            case "=":
                return numbers ? Same(a, e) : actual == Expected;
            case "!=":
                return numbers ? !Same(a, e) : actual != Expected;
        }
        // Only the ordering operators get here, and they have no text fallback.
        if (!numbers)
        {
            why = "not numbers";
            return false;
        }
        return Op switch
        {
            "<" => a < e,
            "<=" => a <= e || Same(a, e),
            ">" => a > e,
            ">=" => a >= e || Same(a, e),
            _ => false,
        };
    }

    public override string ToString() =>
        string.Join(' ', new[] { Probe }.Concat(ProbeArgs).Append(Op).Append(Expected));

    /// <summary>
    /// The tolerance is 1e-6 up to magnitude 1, then grows with the larger value: 0.001 at 1000.
    /// </summary>
    private static bool Same(double a, double b) => Math.Abs(a - b) <= 1e-6 * Math.Max(1.0, Math.Max(Math.Abs(a), Math.Abs(b)));

    /// <summary>
    /// NaN and infinities count as text, and the invariant culture keeps "1.5" independent of the
    /// machine's locale.
    /// </summary>
    private static bool TryNumber(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
