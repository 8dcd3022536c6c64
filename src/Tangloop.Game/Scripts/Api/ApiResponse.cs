namespace Tangloop.Game.Scripts.Api;

/// <summary>The envelope of every leaderboard reply.</summary>
public sealed class ApiResponse<T>
{
    public bool success;
    public T? data;
    public string? error;
}
