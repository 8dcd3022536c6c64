namespace Tangloop.Game.Scripts.Common;

/// <summary>The two sound switches.</summary>
public sealed class SaveAudioManager
{
    public bool isMusicEnabled;
    public bool isSFXEnabled;
}
