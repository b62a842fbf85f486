namespace Quiz.Client;

// Placeholder: the game and question in play come with the game state; only the sound switch is here.

/// <summary>The game and question in play.</summary>
public class XGameModel : XModel
{
    public const string SoundStatusKey = "SoundStatus";

    /// <summary>On when the preference "SoundStatus" (1 when absent) is 1.</summary>
    public bool SoundStatus
    {
        get => XGame.RequireScene().Preferences.GetInt(SoundStatusKey, 1) == 1;
        set => XGame.RequireScene().Preferences.SetInt(SoundStatusKey, value ? 1 : 0);
    }
}
