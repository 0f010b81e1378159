/*
 * Tests the message bus, where a name leads either to a command, created by its factory for each
 * message, or to the views registered for it. Controller holds the registrations and dispatches
 * through ExecuteCommand, and AppFacade offers the same commands by type. A bound command takes
 * precedence, so views with that name hear nothing until it is removed. The nested views and
 * commands record what reaches them.
 */
namespace Kestrel.Tests.App;

public sealed class BusTests : HostTest
{
    private sealed class RecordingView : IView
    {
        /// <summary>
        /// Entries have the form name:body, and a null body adds nothing after the colon.
        /// </summary>
        public List<string> Received { get; } = new();
        public void OnMessage(IMessage message) => Received.Add(message.Name + ":" + message.Body);
    }

    private sealed class CountingCommand : ControllerCommand
    {
        /// <summary>
        /// The bus creates the command objects itself, so a test holds no reference to them and
        /// reads the results from static members. These outlive a test: reset them or take a
        /// baseline before counting.
        /// </summary>
        public static int Runs;
        public static readonly HashSet<object> Instances = new();
        public override void Execute(IMessage message)
        {
            Runs++;
            Instances.Add(this);
        }
    }

    private sealed class ReentrantCommand : ControllerCommand
    {
        public override void Execute(IMessage message)
        {
            // A handler may change registrations and send again without deadlock.
            Controller.Instance.RemoveCommand(message.Name);
            Controller.Instance.ExecuteCommand(new Message(message.Name + ".after"));
        }
    }

    /// <summary>
    /// A new name for each call keeps a test's registrations apart from those of other tests on the
    /// bus.
    /// </summary>
    private static string Unique(string name) => name + "." + Guid.NewGuid().ToString("N");

    [Fact]
    public void Message_ToString_names_body_and_type()
    {
        Assert.Equal("Notification Name: a\nBody:null\nType:null", new Message("a").ToString());
        Assert.Equal("Notification Name: a\nBody:12\nType:t", new Message("a", 12, "t").ToString());
    }

    [Fact]
    public void View_registered_twice_then_removed_once_no_longer_receives()
    {
        var view = new RecordingView();
        var name = Unique("UpdateTip");
        Controller.Instance.RegisterViewCommand(view, new[] { name });
        Controller.Instance.RegisterViewCommand(view, new[] { name });
        // Registrations of the same view and name are not counted, so one removal undoes both.
        Controller.Instance.RemoveViewCommand(view, new[] { name });

        Controller.Instance.ExecuteCommand(new Message(name, "x"));

        Assert.Empty(view.Received);
    }

    [Fact]
    public void Views_receive_in_registration_order_until_a_command_takes_the_name()
    {
        var order = new List<string>();
        var first = new OrderedView("first", order);
        var second = new OrderedView("second", order);
        var name = Unique("n");
        // Registered in the reverse of their labels, so the order seen below can only come from
        // registration.
        Controller.Instance.RegisterViewCommand(second, new[] { name });
        Controller.Instance.RegisterViewCommand(first, new[] { name });

        Controller.Instance.ExecuteCommand(new Message(name));
        Assert.Equal(new[] { "second", "first" }, order);

        CountingCommand.Runs = 0;
        Controller.Instance.RegisterCommand(name, static () => new CountingCommand());
        Controller.Instance.ExecuteCommand(new Message(name));
        Assert.Equal(1, CountingCommand.Runs);
        // Still two entries from the first message: the command took the second one and the views
        // were passed over.
        Assert.Equal(2, order.Count);
        Controller.Instance.RemoveCommand(name);
    }

    [Fact]
    public void Command_is_created_afresh_for_every_message()
    {
        var name = Unique("c");
        CountingCommand.Instances.Clear();
        AppFacade.Instance.RegisterCommand<CountingCommand>(name);
        AppFacade.Instance.SendMessageCommand(name, null);
        AppFacade.Instance.SendMessageCommand(name, null);
        // The set keeps both command objects, so a reused instance would leave a count of 1.
        Assert.Equal(2, CountingCommand.Instances.Count);
        AppFacade.Instance.RemoveCommand(name);
        Assert.False(AppFacade.Instance.HasCommand(name));
    }

    [Fact]
    public void Handler_may_remove_its_command_and_send_again()
    {
        var name = Unique("r");
        var view = new RecordingView();
        Controller.Instance.RegisterViewCommand(view, new[] { name + ".after", name });
        Controller.Instance.RegisterCommand(name, static () => new ReentrantCommand());

        // The command removes itself and sends name.after from inside its own Execute, which the
        // view receives. By the second send the command is gone, so the message goes to the view
        // under the plain name.
        Controller.Instance.ExecuteCommand(new Message(name));
        Controller.Instance.ExecuteCommand(new Message(name));

        Assert.Equal(new[] { name + ".after:", name + ":" }, view.Received);
    }

    [Fact]
    public void Unbound_name_is_dropped_silently()
    {
        var view = new RecordingView();
        var viewName = Unique("view");
        var commandName = Unique("command");
        Controller.Instance.RegisterViewCommand(view, new[] { viewName });
        Controller.Instance.RegisterCommand(commandName, static () => new CountingCommand());
        // A baseline, since the static counter may already hold runs from other tests.
        var runs = CountingCommand.Runs;
        using var log = VellumEngine.Log.Capture();

        Controller.Instance.ExecuteCommand(new Message(Unique("nobody"), 1));

        Assert.Empty(view.Received);
        Assert.Equal(runs, CountingCommand.Runs);
        Assert.Empty(log.Entries);
        // Shows that the view was registered and able to receive, so the empty list above does
        // mean that the unknown name was dropped.
        Controller.Instance.ExecuteCommand(new Message(viewName, 2));
        Assert.Equal(new[] { viewName + ":2" }, view.Received);
    }

    [Fact]
    public void Bus_tolerates_registration_from_many_threads()
    {
        var name = Unique("mt");
        var views = Enumerable.Range(0, 64).Select(_ => new RecordingView()).ToArray();
        Parallel.ForEach(views, v => Controller.Instance.RegisterViewCommand(v, new[] { name }));
        Controller.Instance.ExecuteCommand(new Message(name, 1));
        // A registration lost in a race would leave a view with no message, and a doubled one
        // would give it two; Single refuses both.
        Assert.All(views, v => Assert.Single(v.Received));
    }

    private sealed class OrderedView(string id, List<string> order) : IView
    {
        public void OnMessage(IMessage message) => order.Add(id);
    }
}
