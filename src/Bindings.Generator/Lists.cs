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
    /// it, "type Full.Name [exclude a, b]" binds a type there, "callbacks" places the delegate
    /// constructors whose module is this one.
    /// </summary>
    public static List<ModuleNode> ReadTree(string text, List<ListError> errors)
    {
        var roots = new List<ModuleNode>();
        ModuleNode? current = null;
        foreach (var (line, content) in Lines(text))
        {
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
                    int ex = rest.IndexOf(" exclude ", StringComparison.Ordinal);
                    item.TypeName = (ex < 0 ? rest : rest.Substring(0, ex)).Trim();
                    if (ex >= 0)
                        foreach (string name in rest.Substring(ex + 9).Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries))
                            item.Excluded.Add(name);
                    current.Items.Add(item);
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

    /// <summary>Reads the callback type table: one C# type a line, in registration order.</summary>
    public static List<(int Line, string Type)> ReadCallbacks(string text)
    {
        var rows = new List<(int, string)>();
        foreach (var row in Lines(text)) rows.Add(row);
        return rows;
    }
}
