namespace Tangloop.Engine.Jobs;

/// <summary>A work item that runs once per index; indices may run in parallel on several threads.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}
