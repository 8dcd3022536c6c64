namespace Tangloop.Game.Scripts.Common;

/// <summary>The sound component as the save sequence sees it.</summary>
public interface IAudioSettingsOwner
{
    void Load(SaveAudioManager? saveData);

    SaveAudioManager Save();
}
