/*
 * Checks that a button grows while pressed and returns to its starting scale on release, by
 * feeding mouse states to a pointer stage, letting idle frames pass for the animation and then
 * reading the transform.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class ButtonInfoTests : IDisposable
{
    private readonly PointerStage _stage = new();
    private readonly ButtonInfo _info;

    public ButtonInfoTests()
    {
        var box = PointerStage.Box(_stage.Canvas, "Buy", new Vector2(100, 100), Vector2.Zero);
        // A start scale other than 1 shows that the factor multiplies it: 2 × 1.05 = 2.1 and 1 ×
        // 1.05 = 1.05. It is set before the component is added.
        box.Transform.LocalScale = new Vector3(2, 2, 1);
        _info = box.SceneObject.AddComponent<ButtonInfo>();
        _stage.Idle();
    }

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void A_press_grows_the_start_scale_by_the_factor_in_the_animation_time_and_the_release_returns_it()
    {
        _stage.Mouse(Vector2.Zero, down: true);
        _stage.Idle(3);
        var pressed = _info.Transform.LocalScale;
        _stage.Mouse(Vector2.Zero, down: false);
        _stage.Idle(3);

        Assert.Equal(new Vector3(2.1f, 2.1f, 1.05f), pressed);
        Assert.Equal(new Vector3(2, 2, 1), _info.Transform.LocalScale);
    }

    [Fact]
    public void A_release_during_the_grow_turns_it_back_from_where_it_is()
    {
        _stage.Mouse(Vector2.Zero, down: true);
        // Comes right after the press with no idle frames between, so the grow is still under way.
        _stage.Mouse(Vector2.Zero, down: false);
        _stage.Idle(4);

        Assert.Equal(new Vector3(2, 2, 1), _info.Transform.LocalScale);
    }

    [Fact]
    public void Without_animation_a_press_leaves_the_scale()
    {
        _info.useAnimation = false;
        _stage.Mouse(Vector2.Zero, down: true);
        _stage.Idle(3);

        Assert.Equal(new Vector3(2, 2, 1), _info.Transform.LocalScale);
    }
}
