using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Kestrel.Platform;
using VellumEngine;

namespace Kestrel;

/// <summary>Small operations the scripts need and Lua cannot do well: colours, dates, pictures, text checks.</summary>
public static partial class GameUtil
{
    // The lowest quality the JPEG encoder accepts; the quality series stops there.
    private const int LowestJpegQuality = 1;
    private const float DegreesPerRadian = 57.29578f;

    /// <summary>How long a script's regular expression may run before the check fails, so a hostile rule cannot hang the game.</summary>
    public static TimeSpan RuleTimeLimit { get; set; } = TimeSpan.FromMilliseconds(250);

    /// <summary>The clock and time zone of the date operations; tests pin it.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The colour of a text "RRGGBB" or "RRGGBBAA" (no "#"), each component the byte divided by 255, as
    /// (red, green, blue, alpha); alpha is 1 without the last pair.
    /// </summary>
    public static Vector4 HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6)
        {
            throw new ArgumentException($"GameUtil: HexToColor needs at least 6 hexadecimal digits, got \"{hex}\"", nameof(hex));
        }
        var alpha = hex.Length >= 7 ? HexByte(hex, 6) : 255;
        return new Vector4(HexByte(hex, 0) / 255f, HexByte(hex, 2) / 255f, HexByte(hex, 4) / 255f, alpha / 255f);
    }

    /// <summary>
    /// The value as the named enumeration: "TextAnchor", "Axis" or the tweens' "LoopType"; nil for any other name.
    /// Any number is accepted, as the scripts rely on.
    /// </summary>
    public static object? GetEnumByValue(string type, int value) => type switch
    {
        "TextAnchor" => (TextAnchor)value,
        "Axis" => (Axis)value,
        "LoopType" => (LoopType)value,
        _ => null,
    };

    /// <summary>Sets the rectangle's size along one axis (0 horizontal, 1 vertical), keeping its anchors.</summary>
    public static void SetRectSizeKeepingAnchors(UIRect rect, int axis, float size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (axis is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "GameUtil: the axis is 0 (horizontal) or 1 (vertical)");
        }
        rect.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    /// <summary>
    /// The point where a ray from <paramref name="origin"/> along <paramref name="direction"/> first meets a collider
    /// of the layer within <paramref name="range"/>; without a hit, origin + direction (direction neither normalised
    /// nor scaled). The ray itself runs along the normalised direction, so range is in world units.
    /// </summary>
    public static Vector3 GetCollisionPoint(Vector3 origin, Vector3 direction, float range, string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        // An unknown layer gives an empty mask, so the ray hits nothing.
        return Physics.Raycast(origin, direction, range, Layers.MaskOf(layerName), out var hit)
            ? hit.Point
            : origin + direction;
    }

    /// <summary>Appends one option with the text to the dropdown.</summary>
    public static void AddDropdownOption(Dropdown dropdown, string info)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        dropdown.AddOptions([info ?? string.Empty]);
    }

    /// <summary>The engine's numeric identifier of the running platform.</summary>
    public static int GetRuntimePlatform() => (int)Application.Platform;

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

    /// <summary>Seconds from the local epoch to the current local time, rounded to a whole number (a tie to even).</summary>
    public static string GetTimeStamp()
    {
        var seconds = (LocalNow() - LocalEpoch()).TotalSeconds;
        return Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>The local date and time d seconds after the local epoch, as Y-M-D-H-MM.</summary>
    public static string ConvertIntDateTime(double d)
    {
        var t = AtLocalEpochPlus(d);
        return Invariant($"{t.Year}-{t.Month}-{t.Day}-{t.Hour}-{t.Minute:00}");
    }

    /// <summary>The local time of day d seconds after the local epoch, as HH:MM:SS.</summary>
    public static string ConvertToHourTime(double d)
    {
        var t = AtLocalEpochPlus(d);
        return Invariant($"{t.Hour:00}:{t.Minute:00}:{t.Second:00}");
    }

    /// <summary>
    /// The next daily refresh point for the moment d seconds after the local epoch, as Y-M-D-H-M: the refresh time
    /// of day on the next day when that moment is at or past it, else the refresh time on the moment's own date.
    /// </summary>
    public static string GetDailyReflashLogicTime(double d, int hour, int minute, int second)
    {
        var t = AtLocalEpochPlus(d);
        var refresh = (hour * 3600) + (minute * 60) + second;
        var current = (t.Hour * 3600) + (t.Minute * 60) + t.Second;
        // Before the refresh time the next refresh is later the same day, not the day before.
        t = current >= refresh ? t.AddSeconds(refresh - current + 86400) : t.AddSeconds(refresh - current);
        return Invariant($"{t.Year}-{t.Month}-{t.Day}-{t.Hour}-{t.Minute}");
    }

    /// <summary>Seconds between now and the given time of day <paramref name="day"/> days from today; never negative.</summary>
    [Kestrel.Scripting.DirectCall]
    public static double GetCountDownTime(int day, int hour, int minute, int second)
    {
        var now = LocalNow();
        var target = now.Date.AddDays(day).AddHours(hour).AddMinutes(minute).AddSeconds(second);
        return Math.Abs((target - now).TotalSeconds);
    }

    /// <summary>
    /// A sprite over the rectangle of the texture with the pivot, 100 pixels per unit. The mesh type (0 a full
    /// rectangle, 1 a tight mesh) is checked; the engine draws every sprite as its rectangle.
    /// </summary>
    public static Sprite CreateSprite(Texture texture, PixelRect rect, Vector2 pivot, int meshType)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (meshType is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(meshType), meshType, "GameUtil: the sprite mesh type is 0 (full rectangle) or 1 (tight)");
        }
        return new Sprite(texture.Name, texture, rect, pivot, Sprite.DefaultPixelsPerUnit);
    }

    /// <summary>
    /// Base64 of a JPEG of the texture: quality 75, then 5 less each time while the encoding has at least
    /// <paramref name="limitSize"/> KiB, down to the encoder's lowest quality, whose encoding is returned even when still too large.
    /// </summary>
    public static string TextureToString(Texture tex, int limitSize)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (!tex.IsAlive)
        {
            throw new InvalidOperationException($"GameUtil: TextureToString needs a readable texture; [{tex.Name}] no longer exists");
        }
        var quality = 75;
        var encoded = tex.EncodeToJpeg(quality);
        while (encoded.Length / 1024 >= limitSize && quality > LowestJpegQuality)
        {
            quality = Math.Max(quality - 5, LowestJpegQuality);
            encoded = tex.EncodeToJpeg(quality);
        }
        return Convert.ToBase64String(encoded);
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

    /// <summary>A new texture holding the Base64-encoded PNG or JPEG image, which replaces the given size.</summary>
    public static Texture StringToTexture(int width, int height, string data)
    {
        var image = Texture.Decode("StringToTexture", StringToBytes(data));
        var texture = new Texture("StringToTexture", width, height);
        texture.Resize(image.Width, image.Height);
        texture.SetPixels(0, 0, image.Width, image.Height, image.PixelData);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A new texture of the same size holding the picture turned by <paramref name="eulerAngles"/> degrees about its
    /// centre (counter-clockwise on screen); corners that leave the picture are cut and uncovered pixels are transparent.
    /// </summary>
    public static Texture RotateTexture(Texture texture, float eulerAngles)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = eulerAngles / DegreesPerRadian;
        var s = MathF.Sin(r);
        var c = MathF.Cos(r);
        int w = texture.Width, h = texture.Height;
        int cx = w / 2, cy = h / 2;
        ReadOnlySpan<byte> source = texture.PixelData;
        var rotated = new Texture(texture.Name, w, h);
        var destination = rotated.PixelData;
        for (var y = 0; y < h; y++)
        {
            // The turn is worked out with rows counted from the bottom, as on screen; the store keeps rows from the top.
            var dy = y - cy;
            var row = h - 1 - y;
            for (var x = 0; x < w; x++)
            {
                var dx = x - cx;
                var sx = (int)((s * dy) + (c * dx) + cx);
                var sy = (int)((c * dy) - (s * dx) + cy);
                if (sx >= 0 && sx < w && sy >= 0 && sy < h)
                {
                    source.Slice((((h - 1 - sy) * w) + sx) * 4, 4).CopyTo(destination.Slice(((row * w) + x) * 4, 4));
                }
            }
        }
        rotated.Apply();
        return rotated;
    }

    /// <summary>Asks the platform activity to take a picture with the camera.</summary>
    public static void OpenAndroidCamera() => PlatformActivity.Current.Call("TakePhoto", "takePhoto");

    /// <summary>Asks the platform activity to let the player pick a picture from the album.</summary>
    public static void OpenAndroidAlbum() => PlatformActivity.Current.Call("TakePhoto", "takeSave");

    /// <summary>No effect on this platform.</summary>
    public static void OpenIOSAlbum()
    {
    }

    /// <summary>No effect: skeletal attachments are not swapped from the host.</summary>
    public static void ChangeSkeletonResource(object? target, Sprite? sprite, string? name, string? slot)
    {
    }

    private static int HexByte(string hex, int at)
    {
        if (at + 2 > hex.Length)
        {
            throw new FormatException($"GameUtil: \"{hex}\" ends in half a hexadecimal pair");
        }
        if (!byte.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new FormatException($"GameUtil: \"{hex[at..(at + 2)]}\" in \"{hex}\" is not a hexadecimal pair");
        }
        return value;
    }

    // The local epoch keeps the zone offset of 1970, not that of the date reached.
    private static DateTime LocalEpoch() =>
        DateTime.SpecifyKind(DateTime.UnixEpoch, DateTimeKind.Unspecified) + Clock.LocalTimeZone.GetUtcOffset(DateTime.UnixEpoch);

    private static DateTime AtLocalEpochPlus(double seconds) => LocalEpoch().AddSeconds(seconds);

    private static DateTime LocalNow() => Clock.GetLocalNow().DateTime;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
