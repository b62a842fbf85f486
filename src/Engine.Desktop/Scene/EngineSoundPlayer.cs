namespace Quiz.Engine.Desktop;

/// <summary>The engine's sound player on top of the desktop one.</summary>
public sealed class EngineSoundPlayer : ISoundPlayer
{
    private readonly SoundPlayer _player;

    public EngineSoundPlayer(SoundPlayer player) => _player = player;

    public int Play(Sound sound, float volume, bool loop) => _player.PlayFile(sound.Name, sound.FilePath, volume, loop);

    public void Stop(int handle) => _player.Stop(handle);

    public void StopAll() => _player.StopAll();
}
