namespace Tangloop.Game.Scripts.Controller.Review;

/// <summary>The review service's handle for showing its rating dialog once.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(long token) => this.token = token;

    public long token { get; }
}
