namespace Quiz.Client;

// Placeholder: the composition root (managers, bridges, commands, models, panels, error handlers,
// network set-up, login panel) comes with the start-up issue.

/// <summary>The start-up command, sent once by the game facade.</summary>
public class XStartCommand : XCommand
{
    public override void OnExecute(IMessage message)
    {
    }
}
