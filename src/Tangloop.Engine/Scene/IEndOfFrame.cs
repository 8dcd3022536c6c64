namespace Tangloop.Engine.Scene;

/// <summary>
/// A component that needs a last look at the settled scene before it is drawn (a trail sampling where its
/// node ended up). Called after destroys are applied, once per frame, while active.
/// </summary>
public interface IEndOfFrame
{
    void OnEndOfFrame();
}
