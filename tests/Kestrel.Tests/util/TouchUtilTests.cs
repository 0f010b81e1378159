using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Utilities;

public sealed class TouchUtilTests
{
    private static readonly Touch[] Two =
    [
        new Touch { FingerId = 3, Phase = TouchPhase.Moved, Type = TouchType.Stylus, Position = new Vector2(10, 20), TapCount = 2, Pressure = 0.5f },
        new Touch { FingerId = 4, Phase = TouchPhase.Ended },
    ];

    [Fact]
    public void Count_AndIndexOf_CoverAbsentArraysAndTheEnd()
    {
        Assert.Equal(0, TouchUtil.Touchs_Count(null));
        Assert.Equal(2, TouchUtil.Touchs_Count(Two));
        Assert.Equal(4, Assert.IsType<Touch>(TouchUtil.Touchs_IndexOf(Two, 1)).FingerId);
        Assert.Null(TouchUtil.Touchs_IndexOf(Two, 2));
        Assert.Throws<ArgumentNullException>(() => TouchUtil.Touchs_IndexOf(null!, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TouchUtil.Touchs_IndexOf(Two, -1));
    }

    [Fact]
    public void FieldReaders_GiveTheRecordsValues_EnumerationsAsNumbers()
    {
        var touch = Two[0];
        Assert.Equal(3, TouchUtil.Touch_fingerId(touch));
        Assert.Equal(1, TouchUtil.Touch_phase(touch));
        Assert.Equal(2, TouchUtil.Touch_type(touch));
        Assert.Equal(new Vector2(10, 20), TouchUtil.Touch_position(touch));
        Assert.Equal(2, TouchUtil.Touch_tapCount(touch));
        Assert.Equal(0.5f, TouchUtil.Touch_pressure(touch));
    }
}
