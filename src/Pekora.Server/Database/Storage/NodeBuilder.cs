using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Storage;

/// <summary>A mutable tree used only while loading; frozen into nodes at the end.</summary>
internal sealed class NodeBuilder
{
    private Dictionary<string, NodeBuilder>? children;

    public Node? Leaf { get; set; }

    /// <summary>Puts a stored leaf at its row path.</summary>
    public void Add(string path, Node leaf)
    {
        var node = this;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Child(segment);
        }
        node.Leaf = leaf;
    }

    public NodeBuilder Child(string key)
    {
        children ??= new Dictionary<string, NodeBuilder>(StringComparer.Ordinal);
        if (!children.TryGetValue(key, out var child))
        {
            child = new NodeBuilder();
            children[key] = child;
        }
        return child;
    }

    public Node Build()
    {
        // Replace never leaves a leaf and a branch at one path; a branch is kept should a damaged file hold both.
        if (children is null)
        {
            return Leaf ?? Node.Null;
        }
        var builder = Node.NoChildren.ToBuilder();
        foreach (var (key, child) in children)
        {
            var built = child.Build();
            if (!built.IsNull)
            {
                builder[key] = built;
            }
        }
        return Node.FromChildren(builder.ToImmutable());
    }
}
