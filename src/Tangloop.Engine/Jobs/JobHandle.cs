using Tangloop.Engine.Scene;

namespace Tangloop.Engine.Jobs;

/// <summary>
/// Refers to scheduled work. The default value is work that is already done. A handle stays valid after its work
/// finished (it then reads as completed), so it can be kept from one frame to the next.
/// </summary>
public readonly struct JobHandle : IYieldInstruction, IEquatable<JobHandle>
{
    internal readonly JobNode? node;
    internal readonly int version;

    internal JobHandle(JobNode node, int version)
    {
        this.node = node;
        this.version = version;
    }

    /// <summary>True when the work and everything it waited for has run.</summary>
    public bool IsCompleted => node == null || node.IsCompleted(version);

    /// <summary>For coroutines: keep waiting while the work is still running.</summary>
    public bool KeepWaiting => !IsCompleted;

    /// <summary>Blocks the calling thread until the work has run.</summary>
    public void Complete() => node?.Wait(version);

    /// <summary>A handle that completes when both given ones have.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => JobScheduler.Combine(a, b);

    public bool Equals(JobHandle other) => ReferenceEquals(node, other.node) && version == other.version;

    public override bool Equals(object? obj) => obj is JobHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(node, version);

    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);
}
