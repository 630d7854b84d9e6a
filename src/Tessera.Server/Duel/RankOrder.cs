namespace Tessera.Server;

/// <summary>
/// The players' totals in ranking order, as a tree in which every node knows how many players its subtree holds
/// (a treap: ordered by key, and by a random priority from the root down, which keeps it shallow). Adding or
/// removing a player and finding a player's place each walk one path from the root, about 2 log2 n nodes however
/// the totals lie; a page walks to its first player and then on for its length. A sorted array would move up to
/// the whole order for every changed total instead. Not thread-safe: its owner locks it.
/// </summary>
internal sealed class RankOrder
{
    private readonly IComparer<RankKey> order;
    private readonly Random random = new();
    private Node? root;

    public RankOrder(IComparer<RankKey> order) => this.order = order;

    public int Count => Size(root);

    /// <summary>The order of <paramref name="sorted"/> (already in ranking order, without repeats), built in one
    /// pass: each key goes onto the right edge of the tree, below the first node there whose priority is higher.</summary>
    public static RankOrder FromSorted(IReadOnlyList<RankKey> sorted, IComparer<RankKey> order)
    {
        var tree = new RankOrder(order);
        var edge = new Stack<Node>();
        foreach (var key in sorted)
        {
            var node = new Node(key, tree.random.Next());
            Node? below = null;
            while (edge.Count > 0 && edge.Peek().Priority < node.Priority)
                below = edge.Pop();
            node.Left = below;
            if (edge.Count > 0)
                edge.Peek().Right = node;
            edge.Push(node);
        }
        while (edge.Count > 1)
            edge.Pop();
        tree.root = edge.Count > 0 ? edge.Pop() : null;
        CountBelow(tree.root);
        return tree;
    }

    /// <summary>Adds a key the order does not hold yet.</summary>
    public void Add(RankKey key)
    {
        var (before, after) = Split(root, key);
        root = Join(Join(before, new Node(key, random.Next())), after);
    }

    /// <summary>Removes the key; false when the order does not hold it.</summary>
    public bool Remove(RankKey key)
    {
        var removed = false;
        root = Remove(root, key, ref removed);
        return removed;
    }

    /// <summary>How many keys come before <paramref name="key"/>: its place, counted from 0, when the order holds it.</summary>
    public int CountBefore(RankKey key)
    {
        var count = 0;
        for (var node = root; node is not null;)
        {
            if (order.Compare(node.Key, key) < 0)
            {
                count += Size(node.Left) + 1;
                node = node.Right;
            }
            else
            {
                node = node.Left;
            }
        }
        return count;
    }

    /// <summary>Up to <paramref name="count"/> keys from place <paramref name="first"/> (0 for the first) on.</summary>
    public List<RankKey> Range(int first, int count)
    {
        var keys = new List<RankKey>(Math.Max(0, Math.Min(count, Count - first)));
        if (first < 0 || first >= Count || count <= 0)
            return keys;
        // Down to the first key, keeping the nodes passed on their left: they come next, nearest first.
        var next = new Stack<Node>();
        var node = root;
        var skip = first;
        while (node is not null)
        {
            var left = Size(node.Left);
            if (skip < left)
            {
                next.Push(node);
                node = node.Left;
            }
            else if (skip == left)
            {
                next.Push(node);
                break;
            }
            else
            {
                skip -= left + 1;
                node = node.Right;
            }
        }
        while (keys.Count < count && next.Count > 0)
        {
            var at = next.Pop();
            keys.Add(at.Key);
            for (var n = at.Right; n is not null; n = n.Left)
                next.Push(n);
        }
        return keys;
    }

    /// <summary>The keys before <paramref name="key"/>, and the others.</summary>
    private (Node? Before, Node? After) Split(Node? node, RankKey key)
    {
        if (node is null)
            return (null, null);
        if (order.Compare(node.Key, key) < 0)
        {
            var (before, after) = Split(node.Right, key);
            node.Right = before;
            node.Recount();
            return (node, after);
        }
        else
        {
            var (before, after) = Split(node.Left, key);
            node.Left = after;
            node.Recount();
            return (before, node);
        }
    }

    /// <summary>One tree of two whose every key of <paramref name="first"/> comes before every key of <paramref name="second"/>.</summary>
    private static Node? Join(Node? first, Node? second)
    {
        if (first is null)
            return second;
        if (second is null)
            return first;
        if (first.Priority > second.Priority)
        {
            first.Right = Join(first.Right, second);
            first.Recount();
            return first;
        }
        second.Left = Join(first, second.Left);
        second.Recount();
        return second;
    }

    private Node? Remove(Node? node, RankKey key, ref bool removed)
    {
        if (node is null)
            return null;
        var side = order.Compare(key, node.Key);
        if (side == 0)
        {
            removed = true;
            return Join(node.Left, node.Right);
        }
        if (side < 0)
            node.Left = Remove(node.Left, key, ref removed);
        else
            node.Right = Remove(node.Right, key, ref removed);
        if (removed)
            node.Recount();
        return node;
    }

    private static int CountBelow(Node? node)
    {
        if (node is null)
            return 0;
        node.Size = 1 + CountBelow(node.Left) + CountBelow(node.Right);
        return node.Size;
    }

    private static int Size(Node? node) => node?.Size ?? 0;

    private sealed class Node(RankKey key, int priority)
    {
        public RankKey Key { get; } = key;

        public int Priority { get; } = priority;

        public Node? Left { get; set; }

        public Node? Right { get; set; }

        /// <summary>Players in this node's subtree, itself included.</summary>
        public int Size { get; set; } = 1;

        public void Recount() => Size = 1 + RankOrder.Size(Left) + RankOrder.Size(Right);
    }
}
