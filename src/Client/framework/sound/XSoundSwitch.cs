using Quiz.Engine;

namespace Quiz.Client.Framework;

/// <summary>
/// The player's sound switch, kept in the preference "SoundStatus" (on when absent). The game model shows
/// it to the settings screen; the sound helpers read it here, below the models.
/// </summary>
public static class XSoundSwitch
{
    public const string Key = "SoundStatus";

    public static bool IsOn(Preferences preferences) => preferences.GetInt(Key, 1) == 1;

    public static void Set(Preferences preferences, bool on) => preferences.SetInt(Key, on ? 1 : 0);
}
