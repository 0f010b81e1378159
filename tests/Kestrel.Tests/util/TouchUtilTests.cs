/*
 * Checks static helpers that count and index a touch array and read single fields of a touch,
 * including their answers to null and out-of-range arguments.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Util;

public sealed class TouchUtilTests
{
    /// <summary>
    /// Finger ids 3 and 4 differ from the indices 0 and 1, so an index returned in place of an id
    /// would show.
    /// </summary>
    private static readonly Touch[] s_two =
    [
        new Touch { FingerId = 3, Phase = TouchPhase.Moved, Type = TouchType.Stylus, Position = new Vector2(10, 20), TapCount = 2, Pressure = 0.5f },
        new Touch { FingerId = 4, Phase = TouchPhase.Ended },
    ];

    [Fact]
    public void Count_and_index_of_cover_absent_arrays_and_the_end()
    {
        Assert.Equal(0, TouchUtil.Touchs_Count(null));
        Assert.Equal(2, TouchUtil.Touchs_Count(s_two));
        Assert.Equal(4, Assert.IsType<Touch>(TouchUtil.Touchs_IndexOf(s_two, 1)).FingerId);
        // An index equal to the length gives null, while a negative index or a null array throws;
        // counting a null array gives 0.
        Assert.Null(TouchUtil.Touchs_IndexOf(s_two, 2));
        Assert.Throws<ArgumentNullException>(() => TouchUtil.Touchs_IndexOf(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TouchUtil.Touchs_IndexOf(s_two, -1));
    }

    [Fact]
    public void Field_readers_give_the_records_values_enumerations_as_numbers()
    {
        var touch = s_two[0];
        Assert.Equal(3, TouchUtil.Touch_fingerId(touch));
        Assert.Equal(1, TouchUtil.Touch_phase(touch));
        Assert.Equal(2, TouchUtil.Touch_type(touch));
        Assert.Equal(new Vector2(10, 20), TouchUtil.Touch_position(touch));
        Assert.Equal(2, TouchUtil.Touch_tapCount(touch));
        Assert.Equal(0.5f, TouchUtil.Touch_pressure(touch));
    }
}
