namespace Tangloop.Game.Scripts.Common.Ads;

/// <summary>The platform's online services, which the ad service needs initialised once per process.</summary>
public interface IOnlineServices
{
    /// <summary>Starts the initialisation for an environment ("production"); the task ends when it is done or failed.</summary>
    Task InitializeAsync(string environmentName);
}
