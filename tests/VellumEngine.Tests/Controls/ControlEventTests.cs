/*
 * Checks that Invoke works on the listeners present when it starts: Once swaps itself for Late
 * during the first call, yet Late first hears 2. It misses 3 because it is removed before that
 * call.
 */
namespace VellumEngine.Tests.Controls;

public sealed class ControlEventTests
{
    [Fact]
    public void A_value_event_calls_the_listeners_of_the_moment_even_when_they_change_the_list()
    {
        var calls = new List<string>();
        var value = new ControlEvent<int>();
        void Late(int v) => calls.Add("late " + v);
        void Once(int v)
        {
            calls.Add("once " + v);
            value.RemoveListener(Once);
            value.AddListener(Late);
        }

        value.AddListener(Once);
        value.Invoke(1);
        value.Invoke(2);
        value.RemoveListener(Late);
        value.Invoke(3);
        value.AddListener(Late);
        value.Invoke(4);

        Assert.Equal(["once 1", "late 2", "late 4"], calls);
    }
}
