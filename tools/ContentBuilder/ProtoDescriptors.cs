using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace ContentBuilder;

/// <summary>
/// The message definitions of content/proto, compiled into the builder when it is built. A content
/// ".proto" file ships in the script bundle as a script module that returns the serialized descriptor
/// set of its compiled form (its imports first): content/proto/login.proto is
/// <c>require "proto.login"</c>, whose string goes to pb.load. The text itself is not shipped.
/// </summary>
public static class ProtoDescriptors
{
    public const string SourceExtension = ".proto";

    private static readonly Lazy<Dictionary<string, FileDescriptor>> s_compiled = new(FindCompiled);

    /// <summary>The compiled definitions by file name ("login.proto").</summary>
    public static IReadOnlyDictionary<string, FileDescriptor> Compiled => s_compiled.Value;

    private static Dictionary<string, FileDescriptor> FindCompiled()
    {
        var found = new Dictionary<string, FileDescriptor>(StringComparer.Ordinal);
        foreach (Type t in typeof(ProtoDescriptors).Assembly.GetTypes())
        {
            if (!t.Name.EndsWith("Reflection", StringComparison.Ordinal)) continue;
            if (t.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)?.GetValue(null) is FileDescriptor fd)
                found[fd.Name] = fd;
        }
        return found;
    }

    /// <summary>"proto/login.proto" gives the script asset "lua/proto/login.lua".</summary>
    public static string ModulePath(string assetPath) => "lua/" + assetPath[..^SourceExtension.Length] + ".lua";

    /// <summary>A text chunk returning the bytes as one string: printable ASCII as it is, every other byte as a three-digit escape.</summary>
    public static byte[] Module(string source, byte[] bytes)
    {
        var text = new System.Text.StringBuilder(bytes.Length * 3 + 80);
        text.Append("-- message descriptors compiled from ").Append(source).Append('\n');
        text.Append("return \"");
        foreach (byte b in bytes)
        {
            if (b >= 0x20 && b < 0x7F && b != (byte)'"' && b != (byte)'\\') text.Append((char)b);
            else text.Append('\\').Append(((int)b).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        text.Append("\"\n");
        return System.Text.Encoding.ASCII.GetBytes(text.ToString());
    }

    /// <summary>The descriptor set shipped for the content file (source names it in errors).</summary>
    public static byte[] DescriptorSet(string source, string fileName)
    {
        if (!Compiled.TryGetValue(fileName, out FileDescriptor? file))
            throw new BuildException($"{source}: not compiled into the content builder (the builder compiles content/proto/*.proto when it is built; rebuild it)");
        var set = new FileDescriptorSet();
        var added = new HashSet<string>(StringComparer.Ordinal);
        void Add(FileDescriptor fd)
        {
            if (!added.Add(fd.Name)) return;
            foreach (FileDescriptor dep in fd.Dependencies) Add(dep);
            set.File.Add(fd.ToProto());
        }
        Add(file);
        return set.ToByteArray();
    }
}
