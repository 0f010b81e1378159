/*
 * Drives buttons, toggles, sliders and scrollbars with a simulated mouse and checks their values,
 * events and visuals. Each test builds its controls on the shared 800x600 canvas, then calls Frame
 * or Click from the base class, which set the input, build the UI and step the engine. Positions
 * go through At, measured from the canvas centre, so the expected values follow from the sizes
 * given when the controls are made. Listeners collect the events in lists, which shows both the
 * values sent and the changes that must stay silent.
 */
using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Controls;

public sealed class BasicControlTests : ControlTestBase
{
    [Fact]
    public void Buttons_click_only_while_interactable_and_toggles_flip_with_their_graphic()
    {
        var button = UITestScene.Add<Image>(Canvas, "button", new Vector2(100, 40), new Vector2(-200, 0)).SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var toggleImage = UITestScene.Add<Image>(Canvas, "toggle", new Vector2(40, 40), new Vector2(200, 0));
        var check = UITestScene.Add<Image>(toggleImage, "check", new Vector2(20, 20));
        var toggle = toggleImage.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        var states = new List<bool>();
        toggle.OnValueChanged.AddListener(states.Add);

        Click(At(-200, 0));
        button.Interactable = false;
        Click(At(-200, 0));
        button.Interactable = true;
        // The button itself is interactable again here, so only the group can block the third
        // click.
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(At(-200, 0));
        Assert.Equal(1, clicks);

        Assert.False(check.Enabled);
        Click(At(200, 0));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // This point lies on the check graphic as well as the toggle, and the click must still
        // flip the toggle off. The silent set that follows adds no third entry.
        Click(At(205, 5));
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], states);
    }

    [Fact]
    public void Sliders_and_scrollbars_follow_the_pointer_and_place_their_rectangles()
    {
        var track = UITestScene.Add<Image>(Canvas, "slider", new Vector2(200, 20));
        var fill = UITestScene.Rect(track, "fill", Vector2.Zero);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 10;
        slider.MaxValue = 20;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from -100 to 100, so x -50 is a quarter along: 10 + 0.25 * 10 = 12.5,
        // which must settle at 13. At x 50 it is 17.5, giving 18. The release far to the right
        // adds no value.
        Frame(At(-50, 0), true);
        Frame(At(50, 0), true);
        Frame(At(500, 0), false);
        Assert.Equal([13, 18], values);
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);

        var bar = UITestScene.Add<Image>(Canvas, "bar", new Vector2(20, 200), new Vector2(0, -200));
        var handle = UITestScene.Rect(bar, "handle", Vector2.Zero);
        var scrollbar = bar.SceneObject.AddComponent<Scrollbar>();
        scrollbar.Direction = SliderDirection.BottomToTop;
        scrollbar.HandleRect = handle;
        scrollbar.Size = 0.5f;
        // The pointer is at three quarters of the bar. A handle of half the length centred there
        // covers 0.5 to 1, which is the end of its travel, so the value is 1.
        Frame(At(0, -200 + 50), true);
        Frame(At(0, -200 + 50), false);
        Assert.Equal(1, scrollbar.Value, 4);
        Assert.Equal((0.5f, 1f), (handle.AnchorMin.Y, handle.AnchorMax.Y));
    }

    [Fact]
    public void A_new_range_or_step_count_settles_the_value_again_and_shows_it_even_when_it_stays()
    {
        var track = UITestScene.Add<Image>(Canvas, "slider", new Vector2(200, 20));
        var fill = UITestScene.Rect(track, "fill", Vector2.Zero);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        slider.Value = 0.75f;
        slider.SetValueWithoutNotify(0.25f);
        // The silent 0.25 is above the new maximum, so it is cut to 0.2 and that change is
        // announced.
        slider.MaxValue = 0.2f;
        Assert.Equal([0.75f, 0.2f], values);
        // The value stays, but where it lies on the track moves with the range.
        slider.MaxValue = 1.8f;
        Assert.Equal(0.2f, slider.Value);
        Assert.Equal(0.2f / 1.8f, fill.AnchorMax.X, 4);

        var scrollbar = UITestScene.Add<Image>(Canvas, "bar", new Vector2(20, 200)).SceneObject.AddComponent<Scrollbar>();
        var positions = new List<float>();
        scrollbar.OnValueChanged.AddListener(positions.Add);
        // Three steps allow 0, 0.5 and 1: 0.4 settles at 0.5, and 1.7 is held to 1. With two steps
        // 1 is still allowed, so the last change raises no event.
        scrollbar.NumberOfSteps = 3;
        scrollbar.Value = 0.4f;
        scrollbar.Value = 1.7f;
        scrollbar.NumberOfSteps = 2;
        Assert.Equal([0.5f, 1f], positions);
    }

    [Fact]
    public void A_button_tints_its_graphic_for_hover_press_and_disabled()
    {
        var image = UITestScene.Add<Image>(Canvas, "button", new Vector2(100, 40));
        var button = image.SceneObject.AddComponent<Button>();
        // The button is the only image on the canvas, so its colour is read from the first vertex.
        byte Red() => UISystem.DrawList.Vertices[0].Color.R;

        Frame(At(300, 0), false);
        Assert.Equal(255, Red());
        // Frame builds the UI before it steps the engine, so a second frame is needed for a tint
        // chosen in the first step to be drawn.
        Frame(At(0, 0), false);
        Frame(At(0, 0), false);
        Assert.Equal(245, Red());
        Frame(At(0, 0), true);
        Frame(At(0, 0), true);
        Assert.Equal(199, Red());
        Frame(At(0, 0), false);
        button.Interactable = false;
        Frame(At(0, 0), false);
        // Red is 199 for both pressed and disabled; the halved alpha is what tells them apart. The
        // tint must reach the vertices without altering the image's own colour.
        Assert.Equal((199, 128), (Red(), UISystem.DrawList.Vertices[0].Color.A));
        Assert.Equal(Vector4.One, image.Color);
    }
}
