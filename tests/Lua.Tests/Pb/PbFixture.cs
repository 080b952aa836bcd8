using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBridge;

namespace Lua.Tests.Pb;

/// <summary>A state with the native libraries open and the fixture descriptors loaded into pb.</summary>
internal static class PbFixture
{
    public static byte[] DescriptorSet(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (var f in files) set.File.Add(f.ToProto());
        return set.ToByteArray();
    }

    public static readonly byte[] Descriptors = DescriptorSet(Wire.WireReflection.Descriptor, Legacy.LegacyReflection.Descriptor);

    /// <summary>Lua helpers: same(a, b) compares tables deeply, hex/unhex move bytes to and from the host.</summary>
    private const string Helpers = """
pb = require "pb"
function same(a, b)
  if type(a) ~= type(b) then return false end
  if type(a) ~= "table" then return a == b or (a ~= a and b ~= b) end
  for k, v in pairs(a) do if not same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end
""";

    public static LuaState Create(bool load = true, long memoryLimitBytes = LuaState.DefaultMemoryLimitBytes)
    {
        var s = new LuaState(memoryLimitBytes);
        s.OpenLibs();
        s.DoString(Helpers, "helpers");
        if (load)
        {
            s.SetGlobal("DESC", Convert.ToHexString(Descriptors));
            var r = s.DoString("return pb.load(pb.fromhex(DESC))");
            Assert.Equal(true, r[0]);
        }
        return s;
    }
}
