/*
 * Decides reads and writes by walking the rule tree in step with a database path. CanRead looks
 * for a grant along the path; CanWrite needs, for each written path, both a grant from
 * CanWritePath and a pass from IsValid. The write checks compare the old and new trees and use
 * reference equality to skip subtrees the two versions share. Descend moves every walk down one
 * level and collects the wildcard variables that expressions may use. Nothing is kept between
 * calls except the rules themselves.
 */
using Pekora.Server.Database.Tree;

namespace Pekora.Server.Database.Rules;

/// <summary>
/// Applies a rules document: reads and writes are granted by the first true <c>.read</c>/<c>.write</c> on the way
/// down (a grant cannot be taken back below); a write not granted at its location is still allowed when every changed
/// location below it is granted; every <c>.validate</c> on a changed, non-null location must pass. The admin bypasses all.
/// </summary>
internal sealed class RulesEngine(RuleNode root)
{
    /// <summary>
    /// Shared by all walks as their starting point, so it must never be changed; Descend makes a
    /// copy when it binds a variable.
    /// </summary>
    private static readonly Dictionary<string, string> NoVariables = new(StringComparer.Ordinal);

    public bool CanRead(Node tree, DbPath path, Credential credential, long now)
    {
        if (credential.IsAdmin)
        {
            return true;
        }
        var rule = root;
        var variables = NoVariables;
        // The loop has no condition because the rule at the path itself counts too: for /a/b it
        // tests depths 0, 1 and 2.
        for (var depth = 0; ; depth++)
        {
            // Constant rules (".read": true) need no context: the common case of public content.
            if (rule.Read is LiteralExpr { Value: true }
                || (rule.Read is { } read and not LiteralExpr && RuleEvaluator.IsTrue(read, Context(tree, tree, path.Prefix(depth), variables, credential, now))))
            {
                return true;
            }
            // The depth test must come first, since path[depth] does not exist at the end of the
            // path. Running out of rules also ends in a refusal.
            if (depth == path.Count || Descend(rule, path[depth], ref variables) is not { } next)
            {
                return false;
            }
            rule = next;
        }
    }

    /// <summary>Whether replacing <paramref name="oldRoot"/> by <paramref name="newRoot"/> through the written paths is allowed.</summary>
    public bool CanWrite(Node oldRoot, Node newRoot, IReadOnlyList<DbPath> writtenPaths, Credential credential, long now)
    {
        if (credential.IsAdmin)
        {
            return true;
        }
        // Locations whose .validate has run in this call, shared by the written paths so that /a
        // need not be checked again for /a/c after /a/b. The first failure ends the whole call, so
        // an entry never hides one.
        var validated = new HashSet<DbPath>();
        foreach (var path in writtenPaths)
        {
            if (!CanWritePath(oldRoot, newRoot, path, credential, now) || !IsValid(oldRoot, newRoot, path, credential, now, validated))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when the rules declare <c>.indexOn</c> for the child at the queried location.</summary>
    public bool HasIndex(DbPath path, string child)
    {
        RuleNode? rule = root;
        var variables = NoVariables;
        // Wildcards are followed as in the other walks; a path that leaves the rules ends with a
        // null rule and so has no index.
        for (var depth = 0; depth < path.Count && rule is not null; depth++)
        {
            rule = Descend(rule, path[depth], ref variables);
        }
        return rule is not null && rule.IndexOn.Contains(child, StringComparer.Ordinal);
    }

    private bool CanWritePath(Node oldRoot, Node newRoot, DbPath path, Credential credential, long now)
    {
        var rule = root;
        var variables = NoVariables;
        // Covers only the levels above the written location, which CanWriteBelow tests itself. For
        // /a/b that is "/" and "/a"; a write at the root skips the loop.
        for (var depth = 0; depth < path.Count; depth++)
        {
            if (IsGranted(rule, oldRoot, newRoot, path.Prefix(depth), variables, credential, now))
            {
                return true;
            }
            if (Descend(rule, path[depth], ref variables) is not { } next)
            {
                return false;
            }
            rule = next;
        }
        var oldNode = oldRoot.GetPath(path);
        var newNode = newRoot.GetPath(path);
        // Without a grant on the way down, a write that changes nothing is still a write this caller may not make.
        return !ReferenceEquals(oldNode, newNode)
            && CanWriteBelow(rule, oldRoot, newRoot, path, oldNode, newNode, variables, credential, now);
    }

    /// <summary>
    /// Looks for a grant here, which covers everything beneath, and otherwise needs one for each
    /// changed child. With .write only on /users/$uid, replacing /users is allowed if bob is the
    /// only changed child and /users/bob is granted.
    /// </summary>
    private static bool CanWriteBelow(
        RuleNode? rule, Node oldRoot, Node newRoot, DbPath path, Node oldNode, Node newNode,
        Dictionary<string, string> variables, Credential credential, long now)
    {
        if (ReferenceEquals(oldNode, newNode))
        {
            return true;
        }
        if (rule is not null && IsGranted(rule, oldRoot, newRoot, path, variables, credential, now))
        {
            return true;
        }
        // No deeper rule can grant the change, or a leaf on either side makes it a change of this
        // location itself. Only a rebuilt node with an equal value passes: 1 to a new 1 is
        // allowed, 1 to 2 is not.
        if (rule is null || !rule.HasChildRules || oldNode.IsLeaf || newNode.IsLeaf)
        {
            return oldNode.ValueEquals(newNode);
        }
        // Neither side is a leaf here: the change is the sum of the changes of the children.
        foreach (var key in ChangedKeys(oldNode, newNode))
        {
            // Each child starts again from the parent's variables, so a "$uid" bound for one
            // sibling does not reach the next.
            var childVariables = variables;
            var childRule = Descend(rule, key, ref childVariables);
            if (!CanWriteBelow(childRule, oldRoot, newRoot, path.Child(key), oldNode.GetChild(key), newNode.GetChild(key),
                    childVariables, credential, now))
            {
                return false;
            }
        }
        return true;
    }

    private bool IsValid(Node oldRoot, Node newRoot, DbPath path, Credential credential, long now, HashSet<DbPath> validated)
    {
        // The ancestors of a written path change too, so their .validate rules apply as well.
        RuleNode? rule = root;
        var variables = NoVariables;
        for (var depth = 0; depth <= path.Count && rule is not null; depth++)
        {
            var location = path.Prefix(depth);
            // The written location is left out here on purpose: adding it to the set would make
            // ValidateBelow take its rule as already run and skip it.
            if (depth < path.Count && rule.Validate is not null && validated.Add(location)
                && !ValidateAt(rule, oldRoot, newRoot, location, variables, credential, now))
            {
                return false;
            }
            if (depth == path.Count)
            {
                return ValidateBelow(rule, oldRoot, newRoot, path, oldRoot.GetPath(path), newRoot.GetPath(path), variables, credential, now, validated);
            }
            rule = Descend(rule, path[depth], ref variables);
        }
        // Reached only when the rules end above the written path, where no .validate is left to
        // apply.
        return true;
    }

    private static bool ValidateBelow(
        RuleNode rule, Node oldRoot, Node newRoot, DbPath path, Node oldNode, Node newNode,
        Dictionary<string, string> variables, Credential credential, long now, HashSet<DbPath> validated)
    {
        // Deleted data is not validated, nor is anything beneath it; the ancestors of the written
        // path were already handled by IsValid.
        if (ReferenceEquals(oldNode, newNode) || newNode.IsNull)
        {
            return true;
        }
        if (rule.Validate is not null && validated.Add(path) && !ValidateAt(rule, oldRoot, newRoot, path, variables, credential, now))
        {
            return false;
        }
        if (!rule.HasChildRules || newNode.Children is null)
        {
            return true;
        }
        // Only children of the new tree are visited. A child without rules is accepted, whereas in
        // CanWriteBelow a missing rule grants nothing.
        foreach (var (key, newChild) in newNode.Children)
        {
            var childVariables = variables;
            if (Descend(rule, key, ref childVariables) is { } childRule
                && !ValidateBelow(childRule, oldRoot, newRoot, path.Child(key), oldNode.GetChild(key), newChild, childVariables, credential, now, validated))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Callers must have checked that the rule has a .validate. The null test matters for
    /// ancestors, which a delete further down can leave null.
    /// </summary>
    private static bool ValidateAt(
        RuleNode rule, Node oldRoot, Node newRoot, DbPath path, Dictionary<string, string> variables, Credential credential, long now) =>
        newRoot.GetPath(path).IsNull || RuleEvaluator.IsTrue(rule.Validate!, Context(oldRoot, newRoot, path, variables, credential, now));

    /// <summary>
    /// False also when there is no .write here, which only means the search goes on below.
    /// </summary>
    private static bool IsGranted(
        RuleNode rule, Node oldRoot, Node newRoot, DbPath path, Dictionary<string, string> variables, Credential credential, long now) =>
        rule.Write is { } write && RuleEvaluator.IsTrue(write, Context(oldRoot, newRoot, path, variables, credential, now));

    /// <summary>
    /// Two passes are needed: the first finds removed and replaced children, the second added ones.
    /// Old {a, b} against new {b, c} with a different b gives a, b and c, with b listed once.
    /// </summary>
    private static IEnumerable<string> ChangedKeys(Node oldNode, Node newNode)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, child) in (IEnumerable<KeyValuePair<string, Node>>?)oldNode.Children ?? [])
        {
            if (!ReferenceEquals(child, newNode.GetChild(key)))
            {
                keys.Add(key);
            }
        }
        foreach (var (key, child) in (IEnumerable<KeyValuePair<string, Node>>?)newNode.Children ?? [])
        {
            if (!ReferenceEquals(child, oldNode.GetChild(key)))
            {
                keys.Add(key);
            }
        }
        return keys;
    }

    /// <summary>
    /// Binds the key to the wildcard's name in a copy, because the caller's map may be the shared
    /// empty one or still serve siblings. A nested wildcard of the same name hides the outer value.
    /// </summary>
    private static RuleNode? Descend(RuleNode rule, string key, ref Dictionary<string, string> variables)
    {
        var child = rule.Child(key, out var variable);
        if (variable is not null)
        {
            variables = new Dictionary<string, string>(variables, StringComparer.Ordinal) { [variable] = key };
        }
        return child;
    }

    private static RuleContext Context(
        Node oldRoot, Node newRoot, DbPath path, Dictionary<string, string> variables, Credential credential, long now) =>
        new(oldRoot, newRoot, path, variables, credential.AuthVariable, now);
}
