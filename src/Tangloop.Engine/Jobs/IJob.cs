namespace Tangloop.Engine.Jobs;

/// <summary>A work item that runs once, off the main thread.</summary>
public interface IJob
{
    void Execute();
}
