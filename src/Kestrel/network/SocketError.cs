/// <summary>Hands one socket error to the scripts.</summary>
public class SocketError : ControllerCommand
{
}
