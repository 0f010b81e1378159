/*
 * Checks a button that reports clicks and long presses, changes its look through a material, and
 * can restore its first label colour, sprite and shadow. The constructor dresses an image and a
 * label before calling UIButton.Get, because that call records the first state. Tests then feed
 * pointer positions to the stage frame by frame, and read the handlers' calls from _calls and the
 * current look from the material.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class UIButtonTests : IDisposable
{
    /// <summary>
    /// The button covers 160 by 60 units around the origin, so s_on hits it and s_off lies well
    /// outside.
    /// </summary>
    private static readonly Vector2 s_on = Vector2.Zero;
    private static readonly Vector2 s_off = new(300, 200);
    private readonly PointerStage _stage = new();
    private readonly List<string> _calls = [];
    private readonly UIButton _button;

    public UIButtonTests()
    {
        var image = PointerStage.Box(_stage.Canvas, "Ok", new Vector2(160, 60), s_on);
        image.Sprite = PointerStage.Sprite("btn", 16, 16);
        var label = PointerStage.Rect(image, "Label", new Vector2(160, 60), Vector2.Zero).AddComponent<Text>();
        label.Color = new Vector4(0.2f, 0.4f, 0.6f, 1);
        label.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);
        _button = UIButton.Get(image.SceneObject);
        _button.onClick = go => _calls.Add("click " + go.Name);
        _button.onLongPressed = go => _calls.Add("long " + go.Name);
        _stage.Idle();
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Read through the image each time, since the button replaces the image's material when its
    /// look changes. The tests see 0 at rest, 1 under the pointer, 2 while pressed and 3 while
    /// gray.
    /// </summary>
    private int Look => _button.image!.Material.GetInt(UIMaterials.ButtonType);

    [Fact]
    public void Get_runs_the_start_at_once_and_records_the_image_label_colour_sprite_and_shadow_once()
    {
        Assert.Same(_button, UIButton.Get(_button.SceneObject));
        Assert.True(_button.inited);
        Assert.Same(_button.SceneObject, _button.obj);
        Assert.Equal("Label", _button.text!.SceneObject.Name);
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1), _button.rawColor);
        Assert.Equal("btn", _button.initSprite!.Name);
        Assert.Same(_button.text.SceneObject.GetComponent<Shadow>(), _button.initShadow);

        _button.SetTextColor(Vector4.One);
        _button.SetImageSprite(null);
        _button.SetTextString("好");
        // Start has already run inside Get. If a second run recorded again, the two restoring
        // calls below would bring back white and no sprite.
        _button.Start();
        _button.SetTextRawColor();
        _button.SetInitSprite();

        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1), _button.text.Color);
        Assert.Equal("btn", _button.image!.Sprite!.Name);
        // Restoring colour and sprite leaves the label's text as it was last set.
        Assert.Equal("好", _button.text.Value);
    }

    [Fact]
    public void A_release_over_the_button_clicks_and_a_release_after_leaving_it_does_not()
    {
        _stage.Click(s_on);
        Assert.Equal(["click Ok"], _calls);

        _stage.Mouse(s_on, down: true);
        // The pointer leaves while the button is still held, so the release lands elsewhere and
        // must give neither a click nor a lasting pressed look.
        _stage.Mouse(s_off, down: true);
        _stage.Mouse(s_off, down: false);

        Assert.Equal(["click Ok"], _calls);
        Assert.False(_button.isDown);
        Assert.Equal((int)eBtnEffectType.None, Look);
    }

    [Fact]
    public void The_looks_follow_hover_press_and_release_on_a_material_of_the_buttons_own()
    {
        // Kept from before the first look, to show afterwards that this material still has the
        // default shader and was not altered.
        var shared = _button.image!.Material;
        var looks = new List<int>();

        _stage.Mouse(s_on, down: false);
        looks.Add(Look);
        _stage.Mouse(s_on, down: true);
        looks.Add(Look);
        _stage.Mouse(s_on, down: false);
        looks.Add(Look);

        // A release over the button goes to 0 and not back to the hover look, although the pointer
        // has not moved.
        Assert.Equal([1, 2, 0], looks);
        Assert.Equal(BuiltinShaders.Default, shared.Shader.Name);
        Assert.Equal(BuiltinShaders.Button, _button.image.Material.Shader.Name);
        var other = UIButton.Get(PointerStage.Box(_stage.Canvas, "Other", new Vector2(50, 50), s_off).SceneObject);
        other.SetShader(eBtnEffectType.Light);
        Assert.NotSame(_button.image.Material, other.image!.Material);
    }

    [Fact]
    public void A_gray_button_stays_gray_gives_no_click_but_still_shrinks_and_reports_long_presses()
    {
        _button.bScale = true;
        _button.SetGray(true);
        _stage.Mouse(s_on, down: false);
        _stage.Mouse(s_on, down: true);
        var pressedScale = _button.Transform.LocalScale;
        // Fifteen frames outlast one interval of 0.2 s but not two, so a single long press is due.
        _stage.Idle(15);
        var heldLook = Look;
        _stage.Mouse(s_on, down: false);

        Assert.Equal(new Vector3(0.8f), pressedScale);
        Assert.Equal(Vector3.One, _button.Transform.LocalScale);
        Assert.Equal(3, heldLook);
        // Hover, press and release have all passed by now, and none of them may replace the gray
        // look.
        Assert.Equal(3, Look);
        Assert.Equal(["long Ok"], _calls);

        _button.SetGray(false);
        Assert.Equal(0, Look);
        _stage.Click(s_on);
        Assert.Equal(["long Ok", "click Ok"], _calls);
    }

    [Fact]
    public void Turning_gray_during_a_press_keeps_the_gray_look_after_the_release()
    {
        _stage.Mouse(s_on, down: true);
        _button.SetGray(true);
        // A release normally sets the look back to 0; here gray has to win, and it also suppresses
        // the click of a press that began before it.
        _stage.Mouse(s_on, down: false);

        Assert.Equal(3, Look);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_held_press_reports_a_long_press_after_each_interval_and_the_release_still_clicks()
    {
        _stage.Mouse(s_on, down: true);
        _stage.Idle(11);
        var early = _calls.Count;
        // Thirty held frames in total allow two reports, the second timed from the first; a third
        // would need more than 0.6 s.
        _stage.Idle(19);
        _stage.Mouse(s_on, down: false);

        // Pressed at frame 0: reports once more than 0.2 s has passed since the press or the last report.
        Assert.Equal(0, early);
        Assert.Equal(["long Ok", "long Ok", "click Ok"], _calls);
    }

    [Fact]
    public void A_script_error_in_onClick_is_logged_and_the_button_goes_on_working()
    {
        // The exception must stop at the button: it ends up in the log, while the stage's frame
        // and the later click carry on.
        _button.onClick = _ => throw new InvalidOperationException("script failed");
        _stage.Click(s_on);
        _button.onClick = go => _calls.Add("click " + go.Name);
        _stage.Click(s_on);

        Assert.Contains(_stage.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("script failed"));
        Assert.Equal(["click Ok"], _calls);
        Assert.Equal(0, Look);
    }

    [Fact]
    public void The_label_shadow_takes_another_shadows_look_and_gets_its_own_back()
    {
        var focus = new SceneObject("Focus").AddComponent<Shadow>();
        focus.EffectColor = new Vector4(1, 0, 0, 1);
        focus.EffectDistance = new Vector2(3, -3);
        var own = _button.text!.SceneObject.GetComponent<Shadow>()!;

        _button.SetTextShadow(focus);
        // Copied as values, because SetInitShadow writes to this same component on the next line.
        var taken = (own.EffectColor, own.EffectDistance);
        _button.SetInitShadow();

        Assert.Equal((new Vector4(1, 0, 0, 1), new Vector2(3, -3)), taken);
        // The distance is the one set in the constructor. The colour was never set there, so it is
        // the shadow's default, black at half opacity.
        Assert.Equal((new Vector4(0, 0, 0, 0.5f), new Vector2(2, -2)), (own.EffectColor, own.EffectDistance));
    }

    [Fact]
    public void A_button_without_image_or_label_ignores_the_looks_but_its_image_and_label_operations_fail_naming_it()
    {
        // A bare rectangle, with neither an image nor a label for Get to find.
        var bare = UIButton.Get(PointerStage.Rect(_stage.Canvas, "Bare", new Vector2(10, 10), s_off));

        // These three calls pass if they simply return; the operations below need the missing part
        // and must throw.
        bare.SetGray(true);
        bare.SetTextShadow(null);
        bare.SetInitShadow();

        Assert.Contains("'Bare' has no image", Assert.Throws<InvalidOperationException>(() => bare.SetInitSprite()).Message);
        Assert.Contains("'Bare' has no label", Assert.Throws<InvalidOperationException>(() => bare.SetTextRawColor()).Message);
    }
}
