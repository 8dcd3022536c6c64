namespace Tangloop.Game.Scripts.Controller.Review;

/// <summary>How a review-service operation ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ServiceUnavailable = 1,
    InvalidRequest = 2,
    InternalError = 3,
}
