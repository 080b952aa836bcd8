/*
 * Turns the two text lists and the current compilation into generated C# source, reporting list
 * mistakes as build errors. Initialize picks out the lists and hands them with the compilation to
 * Generate, which does the work in one pass. The callback table is read first, because the later
 * walk over the module tree both asks which delegate types are registered and marks the rows whose
 * module has a place for them. Each bound type yields its own source during the walk; the two
 * sources that cover the whole list come last, from the collected rows and types.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Bindings.Generator;

/// <summary>
/// Generates the script bindings from two lists given as additional files: "ModuleTree.txt" (the module
/// tree with the bound types in registration order) and "CallbackTypes.txt" (the callback type table).
/// Writes one <c>&lt;Full_Name&gt;Wrap</c> class per bound type, the delegate registry's per-type family
/// and <c>LuaBinder</c>'s tree and delegate constructors.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingsGenerator : IIncrementalGenerator
{
    /// <summary>
    /// The message is the bare argument because parse faults bring their own full text.
    /// </summary>
    private static readonly DiagnosticDescriptor ListFault = new("BIND001", "Binding list fault", "{0}", "Bindings", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor UnknownType = new("BIND002", "Bound type not found", "Type '{0}' of the module tree does not exist or cannot be bound", "Bindings", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor Unplaced = new("BIND003", "Callback constructor not placed", "Callback type '{0}' belongs in module '{1}', which has no 'callbacks' line in the module tree", "Bindings", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor Unordered = new("BIND005", "Member missing from the order list", "'{0}' of '{1}' is bound but missing from the type's order list in the module tree", "Bindings", DiagnosticSeverity.Error, true);
    private static readonly DiagnosticDescriptor NotCallback = new("BIND004", "Not a callback type", "'{0}' of the callback table is not a delegate type", "Bindings", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The name match is case-sensitive. Text that cannot be read becomes "", so a null Text
        // later can only mean that the file was not given.
        var files = context.AdditionalTextsProvider
            .Where(f => Path.GetFileName(f.Path) is "ModuleTree.txt" or "CallbackTypes.txt")
            .Select((f, ct) => (Name: Path.GetFileName(f.Path), f.Path, Text: f.GetText(ct)?.ToString() ?? ""))
            .Collect();
        // Combining with the whole compilation makes the output run again after code changes too,
        // which is needed because list entries are resolved to symbols.
        context.RegisterSourceOutput(context.CompilationProvider.Combine(files), (spc, input) => Generate(spc, input.Left, input.Right));
    }

    private static Location At(string path, int line)
        => Location.Create(path, default, new LinePositionSpan(new LinePosition(line - 1, 0), new LinePosition(line - 1, 0)));

    private static void Generate(SourceProductionContext spc, Compilation compilation, ImmutableArray<(string Name, string Path, string Text)> files)
    {
        // With no match, FirstOrDefault gives a default tuple whose strings are all null, which
        // the tests on Text rely on.
        var tree = files.FirstOrDefault(f => f.Name == "ModuleTree.txt");
        var table = files.FirstOrDefault(f => f.Name == "CallbackTypes.txt");
        if (tree.Text is null) return;
        // without a callback table (a fixture tree) only the wrap classes are written
        bool complete = table.Text is not null;

        // the callback type table
        var rows = new List<CallbackRow>();
        foreach (var (line, text) in Lists.ReadCallbacks(table.Text ?? ""))
        {
            // Null when any text is left over or a bracket is open: "System.Action<int" ends
            // before its ">" and is refused.
            var written = TypeText.Parse(text);
            if (written is null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(ListFault, At(table.Path, line), "cannot read the type '" + text + "'"));
                continue;
            }
            var row = new CallbackRow { Line = line };
            // For "System.Action<int>" both branches give the key System_Action_int, module
            // "System" and name Action_int, so a row keeps its names once its type exists.
            if (written.Resolve(compilation) is INamedTypeSymbol found)
            {
                if (found.TypeKind != TypeKind.Delegate)
                {
                    spc.ReportDiagnostic(Diagnostic.Create(NotCallback, At(table.Path, line), text));
                    continue;
                }
                row.Type = found;
                row.Key = Types.Key(found);
                (row.Module, row.Name) = Types.Place(found);
            }
            else
            {
                // not built yet: it joins the registry as soon as a type of that name exists
                row.Key = written.Key();
                (row.Module, row.Name) = written.Place();
            }
            rows.Add(row);
        }
        // The default comparer ignores nullable annotations, so an annotated use of a delegate
        // type still matches its row.
        var callbackTypes = new HashSet<ITypeSymbol>(rows.Where(r => r.Type is not null).Select(r => (ITypeSymbol)r.Type!), SymbolEqualityComparer.Default);

        // the module tree
        var errors = new List<ListError>();
        var roots = Lists.ReadTree(tree.Text, errors);
        foreach (var e in errors) spc.ReportDiagnostic(Diagnostic.Create(ListFault, At(tree.Path, e.Line), e.Message));
        // Faults in the tree's syntax stop all output, whereas a bad callback row or unknown type
        // only drops that entry.
        if (errors.Count > 0) return;

        var types = new Dictionary<TreeItem, BoundType>();
        // AddSource throws on a repeated hint name, so a type listed twice gets its source from
        // the first listing only.
        var written_ = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        void Walk(ModuleNode m)
        {
            foreach (var item in m.Items)
            {
                if (item.Kind == TreeItemKind.Module) Walk(item.Module!);
                else if (item.Kind == TreeItemKind.Callbacks)
                    foreach (var r in rows.Where(r => r.Module == m.Path)) r.Placed = true;
                else
                {
                    var written = TypeText.Parse(item.TypeName);
                    // A name that cannot be parsed gives null here and so takes the same error
                    // path as an unknown type.
                    if (written?.Resolve(compilation) is not INamedTypeSymbol symbol || !WrapWriter.IsSupported(symbol))
                    {
                        spc.ReportDiagnostic(Diagnostic.Create(UnknownType, At(tree.Path, item.Line), item.TypeName));
                        continue;
                    }
                    var writer = new WrapWriter(symbol, item.Excluded, item.Order, t => callbackTypes.Contains(t));
                    types[item] = new BoundType(symbol, writer.Kind);
                    string source = writer.Write();
                    foreach (string name in writer.Unlisted)
                        spc.ReportDiagnostic(Diagnostic.Create(Unordered, At(tree.Path, item.Line), name, item.TypeName));
                    if (written_.Add(symbol)) spc.AddSource(Types.WrapName(symbol) + ".g.cs", source);
                }
            }
        }
        foreach (var root in roots) Walk(root);

        // Has to follow the full walk, which sets Placed; rows without a resolved type are not
        // reported.
        foreach (var r in rows.Where(r => r.Type is not null && !r.Placed))
            spc.ReportDiagnostic(Diagnostic.Create(Unplaced, At(table.Path, r.Line), r.Key, r.Module));

        if (!complete) return;
        spc.AddSource("DelegateFactory.g.cs", CallbackWriter.Write(rows));
        spc.AddSource("LuaBinder.g.cs", BinderWriter.Write(roots, types, rows));
    }
}
