using System;
using System.Collections.Generic;

namespace Bindings.Generator;

/// <summary>One node of the module tree list: a module with its items in registration order.</summary>
internal sealed class ModuleNode
{
    public ModuleNode(string? name, ModuleNode? parent, int line)
    {
        Name = name;
        Parent = parent;
        Line = line;
    }

    /// <summary>Null for the global module.</summary>
    public string? Name { get; }
    public ModuleNode? Parent { get; }
    public int Line { get; }
    public List<TreeItem> Items { get; } = new();

    /// <summary>Dotted path from the global module ("" for the global module itself).</summary>
    public string Path
    {
        get
        {
            if (Name is null) return Parent?.Path ?? "";
            string outer = Parent?.Path ?? "";
            return outer.Length == 0 ? Name : outer + "." + Name;
        }
    }
}

internal enum TreeItemKind { Module, Type, Callbacks }

internal sealed class TreeItem
{
    public TreeItemKind Kind;
    public ModuleNode? Module;
    public string TypeName = "";
    public HashSet<string> Excluded = new(StringComparer.Ordinal);
    /// <summary>The script names of the functions and variables in registration order; null: declaration order.</summary>
    public List<string>? Order;
    public int Line;
}

internal sealed class ListError
{
    public ListError(int line, string message)
    {
        Line = line;
        Message = message;
    }

    public int Line { get; }
    public string Message { get; }
}

internal static class Lists
{
    private static IEnumerable<(int Line, string Text)> Lines(string text)
    {
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            line = line.Trim();
            if (line.Length > 0) yield return (i + 1, line);
        }
    }

    /// <summary>
    /// Reads the module tree: "module [name]" opens a module (no name: the global module), "end" closes
    /// it, "type Full.Name [exclude a, b] [order c, d]" binds a type there, "callbacks" places the
    /// delegate constructors whose module is this one. An "order c, d" line right below a type line (or
    /// below another such line) continues that type's order.
    /// </summary>
    public static List<ModuleNode> ReadTree(string text, List<ListError> errors)
    {
        var roots = new List<ModuleNode>();
        ModuleNode? current = null;
        TreeItem? lastType = null;
        foreach (var (line, content) in Lines(text))
        {
            TreeItem? previous = lastType;
            lastType = null;
            string[] words = content.Split(new[] { ' ', '\t' }, 2, StringSplitOptions.RemoveEmptyEntries);
            string head = words[0];
            string rest = words.Length > 1 ? words[1].Trim() : "";
            switch (head)
            {
                case "module":
                    if (current is null && rest.Length > 0) { errors.Add(new ListError(line, "a named module must lie inside the global module")); break; }
                    var module = new ModuleNode(rest.Length == 0 ? null : rest, current, line);
                    if (current is null) roots.Add(module);
                    else current.Items.Add(new TreeItem { Kind = TreeItemKind.Module, Module = module, Line = line });
                    current = module;
                    break;
                case "end":
                    if (current is null) errors.Add(new ListError(line, "'end' without an open module"));
                    else current = current.Parent;
                    break;
                case "type":
                    if (current is null) { errors.Add(new ListError(line, "'type' outside a module")); break; }
                    var item = new TreeItem { Kind = TreeItemKind.Type, Line = line };
                    ReadTypeLine(item, rest, line, errors);
                    current.Items.Add(item);
                    lastType = item;
                    break;
                case "order":
                    if (previous is null) { errors.Add(new ListError(line, "'order' line not right below a type line")); break; }
                    AddNames(previous, "order", rest, line, errors);
                    lastType = previous;
                    break;
                case "callbacks":
                    if (current is null) { errors.Add(new ListError(line, "'callbacks' outside a module")); break; }
                    current.Items.Add(new TreeItem { Kind = TreeItemKind.Callbacks, Line = line });
                    break;
                default:
                    errors.Add(new ListError(line, "unknown line '" + content + "'"));
                    break;
            }
        }
        if (current is not null) errors.Add(new ListError(current.Line, "module '" + (current.Name ?? "(global)") + "' is not closed"));
        return roots;
    }

    /// <summary>The type name, then the clauses "exclude a, b" and "order c, d" in either order.</summary>
    private static void ReadTypeLine(TreeItem item, string rest, int line, List<ListError> errors)
    {
        string[] words = rest.Split(new[] { ' ', '\t' }, 2, StringSplitOptions.RemoveEmptyEntries);
        item.TypeName = words.Length > 0 ? words[0] : "";
        string clauses = words.Length > 1 ? words[1].Trim() : "";
        while (clauses.Length > 0)
        {
            string[] parts = clauses.Split(new[] { ' ', '\t' }, 2, StringSplitOptions.RemoveEmptyEntries);
            string keyword = parts[0];
            if (keyword is not ("exclude" or "order"))
            {
                errors.Add(new ListError(line, "unknown clause '" + keyword + "' on the type line of '" + item.TypeName + "'"));
                return;
            }
            string body = parts.Length > 1 ? parts[1] : "";
            int next = NextClause(body);
            AddNames(item, keyword, body.Substring(0, next), line, errors);
            clauses = body.Substring(next).Trim();
        }
    }

    /// <summary>Where the next clause keyword starts in a clause body (its length when none follows).</summary>
    private static int NextClause(string body)
    {
        int best = body.Length;
        foreach (string keyword in new[] { " exclude ", " order " })
        {
            int at = (" " + body + " ").IndexOf(keyword, StringComparison.Ordinal);
            if (at >= 0 && at < best) best = at;
        }
        return best;
    }

    private static void AddNames(TreeItem item, string clause, string names, int line, List<ListError> errors)
    {
        foreach (string name in names.Split(new[] { ',', ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (clause == "exclude") item.Excluded.Add(name);
            else
            {
                item.Order ??= new List<string>();
                if (item.Order.Contains(name)) errors.Add(new ListError(line, "'" + name + "' stands twice in the order of '" + item.TypeName + "'"));
                else item.Order.Add(name);
            }
        }
    }

    /// <summary>Reads the callback type table: one C# type a line, in registration order.</summary>
    public static List<(int Line, string Type)> ReadCallbacks(string text)
    {
        var rows = new List<(int, string)>();
        foreach (var row in Lines(text)) rows.Add(row);
        return rows;
    }
}
