/*
 * Checks GameUtil's helpers for colours, texts, dates, images, sprites, enumerations and scene
 * objects against worked values. The date tests replace the static GameUtil.Clock with a
 * PinnedClock, and Dispose puts the system clock back after each test. Tests that create scene
 * objects renew the engine before and after, because that state is shared by the process. The
 * collection keeps them from running alongside other tests in it, and the private texture builders
 * at the end supply repeatable pictures.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Util;

[Collection(ProcessWideCollection.Name)]
public sealed class GameUtilTests : IDisposable
{
    /// <summary>
    /// 90061 seconds, which is 1970-01-02 01:01:01 in UTC, so a day, hour, minute or second that is
    /// dropped or swapped shows in the text.
    /// </summary>
    private const double OneDayOneHourOneMinuteOneSecond = 86400 + 3600 + 60 + 1;

    public void Dispose() => GameUtil.Clock = TimeProvider.System;

    /// <summary>
    /// A zone with a fixed offset and no daylight rules, so results do not depend on the machine's
    /// own zone.
    /// </summary>
    private static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test{hours}", TimeSpan.FromHours(hours), $"Test{hours}", $"Test{hours}");

    [Fact]
    public void HexToColor_reads_pairs_alpha_only_from_a_seventh_character_on()
    {
        // The last pair, 80, is 128, giving an alpha of 128/255; six characters give full alpha.
        // Four characters fail on length, while "#FF0000" is long enough but its first pair "#F"
        // is not hexadecimal, hence the different exception.
        Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), GameUtil.HexToColor("FF000080"));
        Assert.Equal(new Vector4(0, 1, 0, 1), GameUtil.HexToColor("00FF00"));
        Assert.Throws<ArgumentException>(() => GameUtil.HexToColor("FF00"));
        Assert.Throws<FormatException>(() => GameUtil.HexToColor("#FF0000"));
        Assert.Throws<FormatException>(() => GameUtil.HexToColor("FF00GG"));
    }

    [Theory]
    [InlineData("abc", 3, "[c]", "abc[c]")]
    [InlineData("abc", 0, "[c]", "[c]abc")]
    [InlineData("abc", 4, "[c]", null)]
    [InlineData(null, 0, "[c]", null)]
    public void InsertStringByIndex_inserts_before_the_index_or_gives_nil(string? text, int index, string color, string? expected)
    {
        Assert.Equal(expected, GameUtil.InsertStringByIndex(text, index, color));
    }

    [Fact]
    public void InsertStringByIndex_negative_index_is_an_error()
    {
        // Unlike an index past the end, which gives null, a negative one throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtil.InsertStringByIndex("abc", -1, "x"));
    }

    [Fact]
    public void CheckStringByRule_matches_anywhere_and_a_hostile_rule_times_out()
    {
        Assert.True(GameUtil.CheckStringByRule("name123", @"\d+"));
        Assert.False(GameUtil.CheckStringByRule("name123", @"^\d+$"));
        // The regex parser throws a subclass of ArgumentException, which is why ThrowsAny is used.
        Assert.ThrowsAny<ArgumentException>(() => GameUtil.CheckStringByRule("x", "("));

        // The limit is static, so it is saved here and restored in the finally block; 20 ms keeps
        // the test short.
        var limit = GameUtil.RuleTimeLimit;
        GameUtil.RuleTimeLimit = TimeSpan.FromMilliseconds(20);
        try
        {
            // Nested repeats over 40 letters with a "!" that cannot match make the engine
            // backtrack exponentially. Assert.Throws wants exactly TimeoutException, so the regex
            // library's own subclass of it would not pass.
            Assert.Throws<TimeoutException>(() => GameUtil.CheckStringByRule(new string('a', 40) + "!", "^(a+)+$"));
        }
        finally
        {
            GameUtil.RuleTimeLimit = limit;
        }
    }

    [Fact]
    public void Date_texts_in_utc_follow_their_patterns()
    {
        GameUtil.Clock = new PinnedClock(DateTimeOffset.UnixEpoch);

        // Only the minute is padded to two digits, and the seconds are left out.
        Assert.Equal("1970-1-2-1-01", GameUtil.ConvertIntDateTime(OneDayOneHourOneMinuteOneSecond));
        Assert.Equal("01:01:01", GameUtil.ConvertToHourTime(OneDayOneHourOneMinuteOneSecond));
        Assert.Equal("2001-9-9-1-46", GameUtil.ConvertIntDateTime(1_000_000_000));
    }

    [Fact]
    public void Date_texts_use_the_zone_offset_of_1970_not_of_the_date_reached()
    {
        // A zone that was UTC+8 in 1970 and UTC+9 later: the 1970 offset applies throughout.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(1980, 1, 1), DateTime.MaxValue.Date,
            TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 12, 31));
        // The rule adds one hour from 1980 on. One billion seconds is 01:46 UTC on 9 September
        // 2001, so the offset of that date would give 10-46, while the 1970 offset of eight hours
        // gives 9-46.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Shifting", TimeSpan.FromHours(8), "Shifting", "Shifting", "Shifting", [rule]);
        GameUtil.Clock = new PinnedClock(DateTimeOffset.UnixEpoch, zone);

        Assert.Equal("1970-1-1-8-00", GameUtil.ConvertIntDateTime(0));
        Assert.Equal("2001-9-9-9-46", GameUtil.ConvertIntDateTime(1_000_000_000));
    }

    [Theory]
    [InlineData(6, 30, 0, "1970-1-3-5-0")] // past the refresh time: the next day's
    [InlineData(5, 0, 0, "1970-1-3-5-0")]  // exactly at it: also the next day's
    [InlineData(4, 59, 59, "1970-1-2-5-0")] // before it: later the same day
    public void GetDailyReflashLogicTime_gives_the_next_refresh_point(int hour, int minute, int second, string expected)
    {
        GameUtil.Clock = new PinnedClock(DateTimeOffset.UnixEpoch);
        // Seconds since the epoch for a time on 2 January 1970; 6:30:00 becomes 86400 + 21600 +
        // 1800 = 109800.
        var d = 86400 + (hour * 3600) + (minute * 60) + second;

        Assert.Equal(expected, GameUtil.GetDailyReflashLogicTime(d, 5, 0, 0));
    }

    [Theory]
    [InlineData(0, 12, 0, 0, 7200)]
    [InlineData(0, 8, 0, 0, 7200)]
    [InlineData(1, 10, 0, 0, 86400)]
    [InlineData(0, 10, 0, 30, 30)]
    public void GetCountDownTime_is_the_distance_to_the_target_never_negative(int day, int hour, int minute, int second, double expected)
    {
        // It is 10:00 local time. Day counts from today, so (1, 10, 0, 0) is a full day away, and
        // both 12:00 and 8:00 give 7200, because a target already past yields its distance and not
        // a negative number.
        GameUtil.Clock = PinnedClock.AtLocal(new DateTime(2026, 3, 14, 10, 0, 0), Zone(8));

        Assert.Equal(expected, GameUtil.GetCountDownTime(day, hour, minute, second));
    }

    [Fact]
    public void GetTimeStamp_counts_from_the_local_epoch()
    {
        // The eight-hour offset cancels out, as both now and the epoch are taken in local time.
        // Two instants are needed: rounding halves up would give 1001 for the first, and cutting
        // off the fraction would give 1001 for the second.
        GameUtil.Clock = new PinnedClock(DateTimeOffset.UnixEpoch.AddSeconds(1000.5), Zone(8));
        Assert.Equal("1000", GameUtil.GetTimeStamp()); // a tie goes to the even number

        GameUtil.Clock = new PinnedClock(DateTimeOffset.UnixEpoch.AddSeconds(1001.5), Zone(8));
        Assert.Equal("1002", GameUtil.GetTimeStamp());
    }

    [Fact]
    public void Base64_RoundTrips_and_rejects_bad_text()
    {
        var bytes = new byte[] { 0, 1, 2, 250, 255 };
        var text = GameUtil.BytesToString(bytes);

        Assert.Equal("AAEC+v8=", text);
        Assert.Equal(bytes, GameUtil.StringToBytes(text));
        Assert.Throws<FormatException>(() => GameUtil.StringToBytes("not base64!"));
    }

    [Fact]
    public void StringToTexture_takes_the_images_size_and_rejects_non_images()
    {
        var source = Checkerboard(5, 3);
        // The size passed in, 1 by 1, must give way to the 5 by 3 stored in the picture. PNG is
        // lossless, so the pixels can be compared exactly.
        var texture = GameUtil.StringToTexture(1, 1, Convert.ToBase64String(source.EncodeToPng()));

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(source.PixelData.ToArray(), texture.PixelData.ToArray());
        // Valid Base64 whose four bytes are no image, so the failure comes from decoding the
        // picture and not the text.
        Assert.Throws<InvalidDataException>(() => GameUtil.StringToTexture(4, 4, Convert.ToBase64String([1, 2, 3, 4])));
    }

    [Fact]
    public void TextureToString_lowers_the_quality_until_small_enough_stopping_at_the_lowest()
    {
        var noise = Noise(256, 256);

        // The limit is in units of 1024 bytes; 10,000 is ample, so the first attempt, at quality
        // 75, is kept.
        var roomy = Convert.FromBase64String(GameUtil.TextureToString(noise, 10_000));
        Assert.Equal(noise.EncodeToJpeg(75), roomy);

        // Noise of this size cannot fit below 1, so the search ends at quality 1 and returns that
        // result although it is still too big.
        var tight = Convert.FromBase64String(GameUtil.TextureToString(noise, 1));
        Assert.Equal(noise.EncodeToJpeg(1), tight);
        Assert.True(tight.Length < roomy.Length);

        // The smallest limit that quality 50 meets: 20,000 bytes, say, divide to 19, giving a
        // limit of 20. Only the fit is checked, not which quality was chosen; 0xFF is the first
        // byte of a JPEG.
        var limit = (noise.EncodeToJpeg(50).Length / 1024) + 1;
        var middle = Convert.FromBase64String(GameUtil.TextureToString(noise, limit));
        Assert.True(middle.Length / 1024 < limit);
        Assert.Equal(0xFF, middle[0]);

        EngineObject.DestroyImmediate(noise);
        Assert.Throws<InvalidOperationException>(() => GameUtil.TextureToString(noise, 10));
    }

    [Fact]
    public void RotateTexture_by_zero_copies_and_never_changes_the_source()
    {
        var source = Checkerboard(6, 4);
        var before = source.PixelData.ToArray();

        var copy = GameUtil.RotateTexture(source, 0);

        Assert.NotSame(source, copy);
        Assert.Equal(before, copy.PixelData.ToArray());
        Assert.Equal(before, source.PixelData.ToArray());
    }

    [Fact]
    public void RotateTexture_by_ninety_turns_counter_clockwise_on_screen_and_clears_uncovered_pixels()
    {
        // 3x3 with one marked pixel at the top-right corner (x 2, row 0 from the top).
        var source = new Texture("src", 3, 3);
        source.SetPixel(2, 0, new Rgba32(255, 0, 0, 255));

        var turned = GameUtil.RotateTexture(source, 90);

        // A quarter turn counter-clockwise moves the top-right corner to the top-left.
        Assert.Equal(new Rgba32(255, 0, 0, 255), turned.GetPixel(0, 0));
        Assert.Equal(1, CountOpaque(turned));

        // If the result simply swapped its sides to 2 by 8, the bar would cover it completely and
        // pixel (0, 0) would be opaque.
        var wide = GameUtil.RotateTexture(Filled(8, 2), 90);
        Assert.True(CountOpaque(wide) < 16); // the corners outside the picture are transparent black
        Assert.Equal(new Rgba32(0, 0, 0, 0), wide.GetPixel(0, 0));
    }

    [Fact]
    public void CreateSprite_covers_the_rectangle_with_one_hundred_pixels_per_unit()
    {
        var texture = Filled(8, 8);
        var sprite = GameUtil.CreateSprite(texture, new PixelRect(2, 2, 4, 4), new Vector2(0.5f, 0.5f), 0);

        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(new PixelRect(2, 2, 4, 4), sprite.Rect);
        // The rectangle lies inside the texture, so the refusal is due to the last argument, 7.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtil.CreateSprite(texture, new PixelRect(0, 0, 1, 1), Vector2.Zero, 7));
    }

    [Fact]
    public void GetEnumByValue_knows_the_named_enumerations_and_gives_nil_otherwise()
    {
        Assert.Equal(TextAnchor.MiddleCenter, GameUtil.GetEnumByValue("TextAnchor", 4));
        Assert.Equal(Axis.Vertical, GameUtil.GetEnumByValue("Axis", 1));
        // A number without a named member is still cast to the enumeration; only an unknown type
        // name gives null.
        Assert.Equal((Axis)9, GameUtil.GetEnumByValue("Axis", 9));
        Assert.Equal(LoopType.Yoyo, GameUtil.GetEnumByValue("LoopType", 1));
        Assert.Null(GameUtil.GetEnumByValue("Colour", 1));
    }

    [Fact]
    public void SetRectSizeKeepingAnchors_changes_one_axis_only()
    {
        TestEngine.Renew();
        var rect = UIRect.Get(new SceneObject("Panel"));
        rect.SizeDelta = new Vector2(10, 20);

        // Axis 1 is the height and 0 the width; other numbers such as 2 are refused.
        GameUtil.SetRectSizeKeepingAnchors(rect, 1, 50);

        Assert.Equal(50, rect.Size.Y);
        Assert.Equal(10, rect.Size.X);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtil.SetRectSizeKeepingAnchors(rect, 2, 1));
        TestEngine.Renew();
    }

    [Fact]
    public void AddDropdownOption_appends_one_option()
    {
        TestEngine.Renew();
        var dropdown = new SceneObject("Choice").AddComponent<Dropdown>();
        GameUtil.AddDropdownOption(dropdown, "一");
        GameUtil.AddDropdownOption(dropdown, "two");

        Assert.Equal(new[] { "一", "two" }, dropdown.Options.Select(o => o.Text));
        TestEngine.Renew();
    }

    [Fact]
    public void GetCollisionPoint_hits_only_the_named_layer_within_range_else_gives_origin_plus_direction()
    {
        TestEngine.Renew();
        try
        {
            Layers.SetName(9, "Ground");
            var ground = new SceneObject("Floor") { Layer = 9 };
            ground.Transform.Position = new Vector3(0, -5, 0);
            // Centred at y -5 and 2 high, the floor has its top at -4, four units below the origin
            // used for the Ground checks.
            ground.AddComponent<BoxCollider>().Size = new Vector3(10, 2, 10);
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0, -2, 0);
            wall.AddComponent<BoxCollider>();

            var origin = new Vector3(1, 0, 0);
            var down = new Vector3(0, -0.5f, 0);
            Assert.Equal(new Vector3(1, -4, 0), GameUtil.GetCollisionPoint(origin, down, 10, "Ground"));
            // A range of 3.9 stops 0.1 short of the floor. The fallback adds the direction as
            // given, with its length of 0.5, and not a unit vector.
            Assert.Equal(new Vector3(1, -0.5f, 0), GameUtil.GetCollisionPoint(origin, down, 3.9f, "Ground"));
            Assert.Equal(new Vector3(1, -0.5f, 0), GameUtil.GetCollisionPoint(origin, down, 10, "Water"));
            // From x 0 the ray meets the wall, which was given no layer and is therefore found
            // under "Default", with its top at -1.5.
            Assert.Equal(new Vector3(0, -1.5f, 0), GameUtil.GetCollisionPoint(Vector3.Zero, down, 10, "Default"));
            // A zero direction cannot hit anything, and origin plus zero is the origin again.
            Assert.Equal(origin, GameUtil.GetCollisionPoint(origin, Vector3.Zero, 10, "Ground"));
        }
        finally
        {
            TestEngine.Renew();
        }
    }

    private static Texture Checkerboard(int w, int h)
    {
        var texture = new Texture("board", w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // The dark squares take their colour from their position, so a flipped or shifted
                // copy would differ. The casts wrap from x 7 and y 5 on, beyond the sizes used
                // here.
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? new Rgba32(255, 255, 255, 255) : new Rgba32((byte)(x * 40), (byte)(y * 60), 10, 255));
            }
        }
        return texture;
    }

    private static Texture Filled(int w, int h)
    {
        var texture = new Texture("filled", w, h);
        // Fills the alpha bytes too, so CountOpaque counts each pixel of the picture.
        texture.PixelData.Fill(200);
        return texture;
    }

    private static Texture Noise(int w, int h)
    {
        var texture = new Texture("noise", w, h);
        // The fixed seed gives the same bytes on each run, so the size comparisons are repeatable;
        // noise also compresses badly, which keeps the JPEG large.
        new Random(7).NextBytes(texture.PixelData);
        return texture;
    }

    private static int CountOpaque(Texture texture)
    {
        var count = 0;
        var pixels = texture.PixelData;
        // Four bytes per pixel with alpha last, so the walk starts at 3. A partly transparent
        // pixel counts as well, since only zero is left out.
        for (var i = 3; i < pixels.Length; i += 4)
        {
            count += pixels[i] != 0 ? 1 : 0;
        }
        return count;
    }
}
