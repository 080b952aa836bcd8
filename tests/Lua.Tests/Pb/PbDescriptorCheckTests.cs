/*
 * Each case starts from one valid descriptor set, spoils a single detail and expects pb.load to
 * turn it down for that detail. Refused holds the cases as a title, a change and a piece of the
 * expected message; the test hands the change to Set, which builds the file, applies it and
 * serialises the result. Map is a helper for the map cases. The bytes reach Lua as a hex global,
 * and the unspoiled set is loaded afterwards in the same state.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Lua.Tests.Pb;

/// <summary>Descriptors the protocol-buffer compiler would refuse are refused by pb.load, with false and the reason.</summary>
public class PbDescriptorCheckTests
{
    private static FieldDescriptorProto Field(string name, int number, FieldType type, Label label = Label.Optional)
        => new() { Name = name, Number = number, Type = type, Label = label };

    /// <summary>A proto3 file with message bad.M { int32 a = 1; } and enum bad.E { Z = 0; }, changed by the case.</summary>
    private static byte[] Set(Action<FileDescriptorProto, DescriptorProto> change)
    {
        // Message M with field a, and enum E with value Z, sit at index 0 of their lists; the
        // cases reach them by that index.
        var file = new FileDescriptorProto { Name = "bad.proto", Package = "bad", Syntax = "proto3" };
        var m = new DescriptorProto { Name = "M" };
        m.Field.Add(Field("a", 1, FieldType.Int32));
        file.MessageType.Add(m);
        var e = new EnumDescriptorProto { Name = "E" };
        e.Value.Add(new EnumValueDescriptorProto { Name = "Z", Number = 0 });
        file.EnumType.Add(e);
        // The change runs once the file is complete and before it is serialised. The file holds m
        // by reference, so an edit to m ends up in the bytes.
        change(file, m);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    /// <summary>map&lt;key, int32&gt; m = 2 in bad.M, its entry made as the compiler makes it.</summary>
    private static void Map(DescriptorProto m, FieldType key, bool withValue = true)
    {
        // A map travels as a repeated nested message flagged MapEntry, with the key as field 1 and
        // the value as field 2.
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, key));
        if (withValue) entry.Field.Add(Field("value", 2, FieldType.Int32));
        m.NestedType.Add(entry);
        var f = Field("m", 2, FieldType.Message, Label.Repeated);
        // The leading dot makes the name absolute: package bad, message M, nested entry MEntry.
        f.TypeName = ".bad.M.MEntry";
        m.Field.Add(f);
    }

    /// <summary>
    /// The numbers sit just beyond a rule: 1 &lt;&lt; 29 is 536870912, one more than the largest
    /// field number, 19500 lies in the reserved block 19000 to 19999, and type 19 follows the last
    /// one, 18.
    /// </summary>
    public static TheoryData<string, Action<FileDescriptorProto, DescriptorProto>, string> Refused => new()
    {
        { "negative number", (_, m) => m.Field[0].Number = -1, "has number -1, outside 1..536870911" },
        { "number 0", (_, m) => m.Field[0].Number = 0, "has number 0, outside" },
        { "number past 29 bits", (_, m) => m.Field[0].Number = 1 << 29, "outside 1..536870911" },
        { "reserved number", (_, m) => m.Field[0].Number = 19500, "which the wire format reserves" },
        { "no type", (_, m) => m.Field[0].Type = 0, "unknown type 0" },
        { "type past the last", (_, m) => m.Field[0].Type = (FieldType)19, "unknown type 19" },
        { "message field without its type", (_, m) => m.Field[0].Type = FieldType.Message, "names no type" },
        { "oneof not declared", (_, m) => m.Field[0].OneofIndex = 3, "does not declare" },
        { "packed string", (_, m) => { m.Field.Add(Field("s", 2, FieldType.String, Label.Repeated)); m.Field[1].Options = new FieldOptions { Packed = true }; }, "is packed" },
        { "required in proto3", (_, m) => m.Field[0].Label = Label.Required, "required" },
        { "float map key", (_, m) => Map(m, FieldType.Float), "a map key is an integer, bool or string" },
        { "double map key", (_, m) => Map(m, FieldType.Double), "a map key is an integer, bool or string" },
        { "bytes map key", (_, m) => Map(m, FieldType.Bytes), "a map key is an integer, bool or string" },
        { "map entry without a value", (_, m) => Map(m, FieldType.Int32, withValue: false), "exactly a key (1) and a value (2)" },
        { "proto3 enum not starting at 0", (f, _) => f.EnumType[0].Value[0].Number = 1, "is not 0" },
        { "enum without values", (f, _) => f.EnumType[0].Value.Clear(), "has no values" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_descriptor_the_compiler_would_refuse_gives_false_and_the_reason(string _, Action<FileDescriptorProto, DescriptorProto> change, string reason)
    {
        using var s = PbFixture.Create();
        s.SetGlobal("BAD", Convert.ToHexString(Set(change)));
        // The type is looked up after the failed load, so nil shows that the refused set left no
        // bad.M behind.
        var r = s.DoString("local ok, e = pb.load(pb.fromhex(BAD)) return ok, e, pb.type('bad.M')");
        Assert.Equal(false, r[0]);
        Assert.Contains(reason, (string)r[1]!);
        Assert.Null(r[2]);
        // the same set unchanged loads
        s.SetGlobal("GOOD", Convert.ToHexString(Set((_, _) => { })));
        // Loading here proves that the change caused the refusal, and that the state still accepts
        // descriptors after it.
        Assert.Equal(true, s.DoString("return pb.load(pb.fromhex(GOOD))")[0]);
    }
}
