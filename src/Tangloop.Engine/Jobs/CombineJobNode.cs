namespace Tangloop.Engine.Jobs;

/// <summary>Does no work: it completes once all of its dependencies have.</summary>
internal sealed class CombineJobNode : JobNode
{
    public override void Execute() => Finish(true);

    protected override void Start(bool runInline) => Finish(runInline);

    protected override void ReturnToPool() => JobPool<CombineJobNode>.Return(this);
}
