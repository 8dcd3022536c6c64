/*
 * Hands out reusable nodes from one locked stack per closed node type, constructing one only when
 * that stack is empty.
 */
namespace Tangloop.Engine.Jobs;

/// <summary>A small thread-safe free list so steady-state scheduling allocates nothing.</summary>
internal static class JobPool<TNode> where TNode : class, new()
{
    private static readonly Stack<TNode> free = new();

    public static TNode Rent()
    {
        lock (free)
        {
            if (free.Count > 0)
            {
                return free.Pop();
            }
        }
        return new TNode();
    }

    public static void Return(TNode node)
    {
        lock (free)
        {
            // Nothing is reset here, so the next renter gets the fields as they were left.
            free.Push(node);
        }
    }
}
