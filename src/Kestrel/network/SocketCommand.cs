/// <summary>Hands one socket event to the scripts.</summary>
public class SocketCommand : ControllerCommand
{
}
