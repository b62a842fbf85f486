namespace Quiz.Engine.Desktop;

/// <summary>The engine's sound player on top of the desktop one.</summary>
public sealed class EngineSoundPlayer : ISoundPlayer
{
    private readonly SoundPlayer m_player;

    public EngineSoundPlayer(SoundPlayer player) => m_player = player;

    public int Play(Sound sound, float volume, bool loop) => m_player.PlayFile(sound.Name, sound.FilePath, volume, loop);

    public void Stop(int handle) => m_player.Stop(handle);

    public void StopAll() => m_player.StopAll();
}
