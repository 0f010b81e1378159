/// <summary>Base component of the ten managers.</summary>
public class Manager : Base
{
}
