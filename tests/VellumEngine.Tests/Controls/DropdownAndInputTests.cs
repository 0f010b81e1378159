/*
 * Exercises the dropdown and the text input field through simulated clicks, typed text and held
 * keys. Each test wires up the control's text parts by hand, clicks to open or focus it, and then
 * sends one Frame per input step. The order of frames matters, because caret, selection, focus and
 * clipboard carry over from one to the next. Results are read from the control, from the visible
 * text and from lists filled by the events.
 */
using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Controls;

public sealed class DropdownAndInputTests : ControlTestBase
{
    [Fact]
    public void A_dropdown_opens_under_itself_chooses_an_option_and_closes_on_an_outside_click()
    {
        var box = UITestScene.Add<Image>(Canvas, "dropdown", new Vector2(200, 40), new Vector2(0, 100));
        var caption = UITestScene.Add<Text>(box, "caption", new Vector2(200, 40));
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["一", "二", "三"]);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        Assert.Equal("一", caption.Value);

        Click(At(0, 100));
        Assert.True(dropdown.IsExpanded);
        // A frame with the button up builds the UI with the list open before the next click.
        Frame(At(0, 0), false);

        // Entries are 40 high from the control's bottom edge (y 80): the third spans 0..-40.
        Click(At(0, -20));
        Assert.Equal([2], chosen);
        Assert.Equal("三", caption.Value);
        Assert.False(dropdown.IsExpanded);

        Click(At(0, 100));
        Frame(At(0, 0), false);
        // This corner is outside both the box and its open list, so the list closes and no further
        // choice is reported.
        Click(At(350, -250));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
    }

    [Fact]
    public void An_input_field_takes_unicode_text_editing_keys_limits_and_submits()
    {
        var box = UITestScene.Add<Image>(Canvas, "field", new Vector2(300, 40));
        var text = UITestScene.Add<Text>(box, "text", new Vector2(300, 40));
        var placeholder = UITestScene.Add<Text>(box, "placeholder", new Vector2(300, 40));
        placeholder.Value = "输入名字";
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var submitted = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnSubmit.AddListener(submitted.Add);
        Assert.True(placeholder.Enabled);

        Click(At(0, 0));
        Assert.True(field.IsFocused);
        Frame(At(0, 0), false, "ab中");
        Frame(At(0, 0), false);
        Assert.Equal("ab中", field.Text);
        Assert.False(placeholder.Enabled);

        // The caret stands after the third character. Left moves it to 2, Backspace removes "b"
        // and leaves it at 1, and Shift+End then selects from there to the end.
        Frame(At(0, 0), false, "", KeyCode.LeftArrow);
        Frame(At(0, 0), false, "", KeyCode.Backspace);
        Frame(At(0, 0), false, "", KeyCode.LeftShift, KeyCode.End);
        Assert.Equal("中", field.SelectedText);
        // Typing replaces the selection, leaving "a" plus new text. The limit of 6 has room for
        // five of the eight characters, which gives "axyz12" with the caret at the end.
        Frame(At(0, 0), false, "xyz12345");
        Frame(At(0, 0), false);
        Assert.Equal("axyz12", field.Text);
        Assert.Equal(6, field.CaretPosition);
        Assert.Equal("axyz12", text.Value);

        Frame(At(0, 0), false, "", KeyCode.Return);
        Assert.Equal(["axyz12"], submitted);
        Assert.False(field.IsFocused);
        // Text typed in one frame makes one change event, not one per character. Moving the caret,
        // selecting and submitting add none.
        Assert.Equal(["ab中", "a中", "axyz12"], changes);
    }

    [Fact]
    public void Number_fields_reject_other_characters_and_passwords_show_asterisks()
    {
        var box = UITestScene.Add<Image>(Canvas, "field", new Vector2(300, 40));
        var text = UITestScene.Add<Text>(box, "text", new Vector2(300, 40));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.ContentType = InputContentType.DecimalNumber;
        Click(At(0, 0));
        // The letter and the second decimal point are dropped while the characters around them are
        // kept, so "-1a.2.3" becomes "-1.23".
        Frame(At(0, 0), false, "-1a.2.3");
        Frame(At(0, 0), false);
        Assert.Equal("-1.23", field.Text);

        field.ContentType = InputContentType.Password;
        field.Text = "密码";
        Assert.Equal("**", text.Value);
    }

    [Fact]
    public void Select_all_copy_cut_and_paste_go_through_the_clipboard()
    {
        var box = UITestScene.Add<Image>(Canvas, "field", new Vector2(300, 40));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = UITestScene.Add<Text>(box, "text", new Vector2(300, 40));
        field.Text = "你好";
        Click(At(0, 0));

        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.A);
        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("你好", Clipboard.Text);
        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.X);
        Assert.Equal(string.Empty, field.Text);
        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.V);
        // V is up for this frame while Control stays held, so the following V is a fresh press and
        // pastes a second time.
        Frame(At(0, 0), false, "", KeyCode.LeftControl);
        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("你好你好", field.Text);

        field.ContentType = InputContentType.Password;
        // A known text is put on the clipboard first, so the check can tell that copying from a
        // password field leaves it untouched.
        Clipboard.Text = "kept";
        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.A);
        Frame(At(0, 0), false, "", KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("kept", Clipboard.Text);
    }
}
