/*
 * Checks when a recorded content build may be reused instead of run again. Each test hashes the
 * content folder, options and recipe, records that hash with the key in a cache folder, and then
 * asks for reuse with the same or changed inputs. The key is also passed on its own, so a matching
 * hash is not enough when the caller names a different key.
 */
using ContentBuilder;

namespace ContentBuilder.Tests;

public class ContentBuildCacheTests
{
    private static ContentFixture Sample() => new ContentFixture()
        .Add("Tables/Common/Names.txt", "id\tname\n1\tRovers\n")
        .Add("lua/Main.lua", "function Main() end");

    private static BuildOptions Options(ContentFixture f, int small = 2) =>
        new() { ContentDir = f.ContentDir, OutDir = f.OutDir, Mode = "REL", Key = "k3y", SmallVersion = small };

    public static TheoryData<string> Changes() => new() { "a changed byte", "an added file", "a renamed file", "another version", "another recipe", "another key" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_build_is_reused_only_for_the_same_inputs_and_key(string change)
    {
        using ContentFixture f = Sample();
        string cache = Path.Combine(f.Root, "cache");
        BuildCache.Record(cache, BuildCache.Hash(f.ContentDir, Options(f), "r1"), "k3y");
        Assert.True(BuildCache.TryReuse(cache, BuildCache.Hash(f.ContentDir, Options(f), "r1"), "k3y", out string? same));
        Assert.Equal("k3y", same);

        // The options keep "k3y" throughout, so "another key" leaves the hash alone and changes
        // only the key handed to TryReuse.
        string? key = "k3y";
        BuildOptions options = Options(f);
        string recipe = "r1";
        switch (change)
        {
            case "a changed byte": f.Add("lua/Main.lua", "function Main() end "); break;
            // An empty file adds no bytes, so only its name can change the hash.
            case "an added file": f.Add("lua/Extra.lua", ""); break;
            case "a renamed file":
                // The bytes stay the same here; the path alone has to make the difference.
                File.Move(Path.Combine(f.ContentDir, "lua", "Main.lua"), Path.Combine(f.ContentDir, "lua", "Main2.lua"));
                break;
            case "another version": options = Options(f, small: 3); break;
            case "another recipe": recipe = "r2"; break;
            case "another key": key = "k4y"; break;
        }
        Assert.False(BuildCache.TryReuse(cache, BuildCache.Hash(f.ContentDir, options, recipe), key, out _), change);
    }

    [Fact]
    public void Without_a_key_of_its_own_the_caller_gets_the_builds_key_kept_for_its_owner_only()
    {
        using ContentFixture f = Sample();
        string cache = Path.Combine(f.Root, "cache");
        string hash = BuildCache.Hash(f.ContentDir, Options(f), "r1");
        // Nothing is recorded yet, so there is neither a build to reuse nor a key to read.
        Assert.False(BuildCache.TryReuse(cache, hash, null, out _));
        Assert.Null(BuildCache.ReadKey(cache));

        BuildCache.Record(cache, hash, "k3y");

        Assert.True(BuildCache.TryReuse(cache, hash, null, out string? key));
        Assert.Equal("k3y", key);
        Assert.Equal("k3y", BuildCache.ReadKey(cache));
        Assert.DoesNotContain("k3y", File.ReadAllText(Path.Combine(cache, BuildCache.StampFile)));
        // The key file may be read and written by its owner alone; Windows has no Unix mode bits
        // to check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(cache, BuildCache.KeyFile)));
    }
}
