using System.Text.RegularExpressions;

namespace Kestrel;

public static partial class GameUtil
{
    /// <summary>How long a script's regular expression may run before the check fails, so a hostile rule cannot hang the game.</summary>
    public static TimeSpan RuleTimeLimit { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The text with <paramref name="color"/> inserted before the character at the index (at the end when it equals the length); null when the text is absent or the index is past its end.</summary>
    public static string? InsertStringByIndex(string? str, int index, string color)
    {
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "GameUtil: InsertStringByIndex needs an index of 0 or more");
        }
        if (str == null || index > str.Length)
        {
            return null;
        }
        return str.Insert(index, color ?? string.Empty);
    }

    /// <summary>Whether the regular expression matches anywhere in the text; a rule that runs too long is an error.</summary>
    public static bool CheckStringByRule(string str, string rule)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(rule);
        try
        {
            return Regex.IsMatch(str, rule, RegexOptions.None, RuleTimeLimit);
        }
        catch (RegexMatchTimeoutException e)
        {
            throw new TimeoutException($"GameUtil: the rule \"{rule}\" ran longer than {RuleTimeLimit.TotalMilliseconds} ms", e);
        }
    }

    /// <summary>Standard Base64 of the bytes, with padding and no line breaks.</summary>
    public static string BytesToString(byte[] bytes) => Convert.ToBase64String(bytes ?? throw new ArgumentNullException(nameof(bytes)));

    /// <summary>The bytes of a Base64 text; text that is not Base64 is an error.</summary>
    public static byte[] StringToBytes(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return Convert.FromBase64String(data);
        }
        catch (FormatException e)
        {
            throw new FormatException($"GameUtil: not valid Base64 ({e.Message})", e);
        }
    }
}
