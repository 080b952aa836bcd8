/*
 * Tests how the bundle manager finds, opens, caches and replaces asset bundles. A name is
 * lower-cased, given its postfix and looked up in the persistent folder under the current version,
 * then in the shipped folder; the dependencies listed in the manifest are opened before the bundle
 * itself. Env prepares different copies of one bundle, so the text inside shows which file was
 * used. Synchronous and asynchronous loads share the same entries but differ when a file cannot be
 * opened. BundleContent is built once for the class, while every test gets its own BundleEnv.
 */
using Engine;
using Engine.Assets;
using Engine.Crypto;

namespace Client.Tests.app.resources;

[Collection(GlobalState.Name)]
public class BundleManagerTests : IClassFixture<BundleContent>
{
    private readonly BundleContent m_content;

    public BundleManagerTests(BundleContent content) => m_content = content;

    /// <summary>
    /// Places two more copies of tables/common beside the shipped one: "root" directly in the
    /// persistent folder and "version" under 1.2.3. Put is used here for the path it returns, and
    /// the copy overwrites whatever is already there.
    /// </summary>
    private BundleEnv Env()
    {
        var env = new BundleEnv(m_content);
        File.Copy(m_content.TableBundle("root"), env.Put(env.Persistent, "tables/common.bundle", []), true);
        File.Copy(m_content.TableBundle("version"), env.Put(env.Persistent, "1.2.3/tables/common.bundle", []), true);
        return env;
    }

    /// <summary>
    /// Reads the marker text that tells the copies apart: "root", "version" or "shipped". The
    /// bundle must not be null.
    /// </summary>
    private static string Names(AssetBundle? b) => b!.LoadAsset<TextAsset>("names")!.Text;

    /// <summary>
    /// An unknown version such as 9.9 skips the unversioned persistent copy and goes straight to
    /// the shipped file; that copy counts only while the version is empty.
    /// </summary>
    [Theory]
    [InlineData("", "root", "persist/tables/common.bundle")]
    [InlineData("1.2.3", "version", "persist/1.2.3/tables/common.bundle")]
    [InlineData("9.9", "shipped", "StreamingAssets/tables/common.bundle")]
    public void Persistent_copy_under_the_version_comes_first_then_the_shipped_one(string version, string text, string pathEnd)
    {
        using BundleEnv env = Env();
        env.AB.Version = version;
        // The getter returns a path prefix: a set version comes back with a slash, "1.2.3/", and
        // an empty one stays empty.
        Assert.Equal(version.Length == 0 ? "" : version + "/", env.AB.Version);
        Assert.EndsWith(pathEnd, env.AB.GetAssetbundleFullName("Tables/Common"));
        Assert.Equal(text, Names(env.AB.LoadSync("Tables/Common", false)));
    }

    [Fact]
    public void A_new_version_drops_the_cached_lookups()
    {
        using BundleEnv env = Env();
        Assert.Equal("root", Names(env.AB.LoadSync("Tables/Common", false)));
        env.AB.Version = "1.2.3";
        // The same name must now lead to another file, so neither the path nor the bundle found
        // under the old version may be reused.
        Assert.Equal("version", Names(env.AB.LoadSync("Tables/Common", false)));
    }

    /// <summary>
    /// The version becomes part of a path, so only digits separated by single dots are accepted.
    /// The last row is "1", a NUL character and "2", as the C# escape \0 takes no further digits.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("1..2")]
    [InlineData("1.")]
    [InlineData("1/2")]
    [InlineData("../x")]
    [InlineData("v1")]
    [InlineData("1\02")]
    public void A_version_text_other_than_dotted_digits_is_refused(string version)
    {
        using BundleEnv env = Env();
        // A valid version is set first to show that a refused one leaves the previous value in
        // force and does not clear it.
        env.AB.Version = "1.2.3";
        env.AB.Version = version;
        Assert.Equal("1.2.3/", env.AB.Version);
        Assert.Single(env.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("refused content version"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Tables/../../secret")]
    [InlineData("..\\secret")]
    [InlineData("/secret")]
    [InlineData("tables/common\0")]
    public void A_name_leaving_the_content_folders_is_refused(string name)
    {
        using BundleEnv env = Env();
        // A real bundle just outside the shipped folder.
        File.Copy(m_content.TableBundle("root"), Path.Combine(env.Shipped, "..", "secret.bundle"));
        Assert.Null(env.AB.LoadSync(name, false));
        // The list of opened files stays empty, so the name was turned down before any file was
        // touched, not merely looked for in vain.
        Assert.Empty(env.OpenedNames());
        Assert.Contains(env.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("refused content name"));
    }

    /// <summary>
    /// The postfix is left out if the name contains it anywhere, even in a folder part:
    /// "A.bundle/B" becomes "/a.bundle/b".
    /// </summary>
    [Theory]
    [InlineData("Tables/Common", "/tables/common.bundle")]
    [InlineData("tables/common.bundle", "/tables/common.bundle")]
    [InlineData("A.bundle/B", "/a.bundle/b")]
    public void The_postfix_is_added_once(string name, string pathEnd)
    {
        using BundleEnv env = Env();
        env.AB.Version = "9.9";
        Assert.Equal(env.Shipped + pathEnd, env.AB.GetAssetbundleFullName(name));
    }

    [Fact]
    public void Names_in_any_case_share_one_entry_and_a_warning_names_the_name_as_given()
    {
        using BundleEnv env = Env();
        AssetBundle? a = env.AB.LoadSync("TABLES/Common", false);
        Assert.NotNull(a);
        Assert.Same(a, env.AB.LoadSync("tables/common", false));
        Assert.Same(a, env.AB.GetAssetbundleRef("Tables/COMMON")!.GetAssetBundle());

        Assert.Null(env.AB.LoadSync("UI/NoSuch", false));
        // Lookups use the lower-cased name, but the warning repeats the caller's spelling with the
        // postfix added.
        Assert.Contains(env.Console.Lines, l => l.Type == LogType.Warning && l.Text.Contains("UI/NoSuch.bundle"));
        Assert.DoesNotContain(env.Console.Lines, l => l.Text.Contains("ui/nosuch.bundle"));
    }

    [Fact]
    public void Dependencies_open_first_in_manifest_order_with_one_mode_line_per_synchronous_open()
    {
        using BundleEnv env = Env();
        AssetBundle? hero = env.AB.LoadSync("Prefabs/Fx", false);
        // Both dependencies come before the requested bundle, which is last. An object made from
        // it could not resolve its references otherwise, and the icon check below depends on that.
        Assert.Equal(new[] { "tex/atlas.bundle", "fx/sprites.bundle", "prefabs/fx.bundle" }, env.OpenedNames());
        Assert.NotNull(hero!.LoadAsset<ObjectTemplate>("hero")!.Instantiate().GetComponent<IconProbe>()!.Icon);
        Assert.Equal(3, env.Lines(LogType.Error, "GameMode：REL"));

        // Cached: the same bundle, dependencies walked again, nothing opened.
        env.AB.GetAssetbundleRef("Tex/Atlas")!.RefKeepTime = 0.5f;
        Assert.Same(hero, env.AB.LoadSync("Prefabs/Fx", false));
        // The keep time was lowered to 0.5 above; a cached load still visits the dependencies and
        // sets it back to 3, so they do not expire while the bundle that needs them is in use.
        Assert.Equal(3f, env.AB.GetAssetbundleRef("Tex/Atlas")!.RefKeepTime);
        Assert.Equal(3, env.Lines(LogType.Error, "GameMode：REL"));

        // Asynchronous opens write no mode line.
        Assert.IsType<AssetBundle>(env.LoadAsync("Models")![0]);
        Assert.Equal(3, env.Lines(LogType.Error, "GameMode："));
    }

    [Fact]
    public void Asynchronous_dependencies_open_first_too()
    {
        using BundleEnv env = Env();
        Assert.IsType<AssetBundle>(env.LoadAsync("Prefabs/Fx")![0]);
        Assert.Equal(new[] { "tex/atlas.bundle", "fx/sprites.bundle", "prefabs/fx.bundle" }, env.OpenedNames());
    }

    /// <summary>
    /// The folder's bundle, here tables/common, replaces an asset bundle that has no file of its
    /// own in both kinds of load. If the file exists but cannot be opened, only the asynchronous
    /// load falls back; the synchronous one returns null.
    /// </summary>
    [Theory]
    [InlineData("Tables/Common/Names", false, true)]
    [InlineData("Tables/Common/Names", true, true)]
    [InlineData("Tables/Common/Broken", false, false)]
    [InlineData("Tables/Common/Broken", true, true)]
    public void The_folder_bundle_stands_in_for_a_missing_file_and_asynchronously_for_a_failed_open(string name, bool async, bool folder)
    {
        using BundleEnv env = Env();
        env.AB.Version = "9.9";
        env.Put(env.Shipped, "tables/common/broken.bundle", "not a bundle"u8.ToArray());
        AssetBundle? b = async ? env.LoadAsync(name)![0] as AssetBundle : env.AB.LoadSync(name, false);
        if (!folder)
        {
            Assert.Null(b);
            return;
        }
        Assert.Equal("shipped", Names(b));
        // The result is stored under the folder's name, so a later request for the folder gets the
        // same bundle.
        Assert.Same(b, env.AB.GetAssetbundleRef("Tables/Common")!.GetAssetBundle());
    }

    public static TheoryData<string, string, bool> CipherCases => new()
    {
        { "shipped", "valid", true },
        { "persistent", "valid", true },
        { "shipped", "empty", false },
        { "persistent", "empty", false },
        { "shipped", "length", false },
        { "persistent", "length", false },
    };

    [Theory]
    [MemberData(nameof(CipherCases))]
    public void The_script_bundle_is_deciphered_and_a_bad_cipher_text_opens_nothing(string where, string kind, bool opens)
    {
        using BundleEnv env = Env();
        // The install path itself contains "lua". The Models load at the end therefore shows that
        // the choice to decipher does not rest on the full path.
        Assert.Contains("lua", env.Shipped);
        byte[] stored = File.ReadAllBytes(Path.Combine(env.Shipped, "lua.bundle"));
        byte[] bad = Enumerable.Repeat((byte)0x5A, 32).ToArray();
        // Confirms the premise of the "length" rows: these 32 bytes make Decrypt return null with
        // this key.
        Assert.Null(Xxtea.Decrypt(bad, BundleContent.Key));
        byte[] bytes = kind switch { "valid" => stored, "empty" => [], _ => bad };
        env.Put(where == "shipped" ? env.Shipped : env.Persistent, "lua.bundle", bytes);

        AssetBundle? sync = env.AB.LoadSync("Lua", false);
        Assert.Equal(opens, sync is not null);
        if (sync is not null)
        {
            Assert.Equal("return 'main'", sync.LoadAsset<TextAsset>("main")!.Text);
            // Unloading here forces the asynchronous load below to open and decipher the file
            // again instead of handing back the open bundle.
            sync.Unload(false);
        }
        Assert.Equal(opens, env.LoadAsync("Lua")![0] is AssetBundle);
        // The plain bundles of the install folder named "..._lua" still open directly.
        Assert.NotNull(env.AB.LoadSync("Models", false));
    }

    [Fact]
    public void A_stale_entry_is_reopened_and_replaced()
    {
        using BundleEnv env = Env();
        AssetBundle first = env.AB.LoadSync("Assets/X", false)!;
        first.Unload(false);
        // The entry outlives the unloaded bundle, but it reports null instead of a closed one,
        // which is what makes the next load reopen it.
        Assert.Null(env.AB.GetAssetbundleRef("Assets/X")!.GetAssetBundle());

        AssetBundle second = env.AB.LoadSync("Assets/X", false)!;
        Assert.NotSame(first, second);
        Assert.True(second.IsOpen);
        Assert.Same(second, env.AB.GetAssetbundleRef("Assets/X")!.GetAssetBundle());

        second.Unload(false);
        object?[]? args = null;
        // The asynchronous path must notice the stale entry too: it reopens the bundle before it
        // requests the three assets.
        env.Run(env.AB.LoadAllAsync("Assets/X", a => args = a));
        Assert.Equal(3, Assert.IsType<AssetBundleRequest>(args![0]).AllAssets.Length);
        Assert.True(env.AB.GetAssetbundleRef("Assets/X")!.GetAssetBundle()!.IsOpen);
    }

    [Fact]
    public void Without_a_manifest_nothing_loads_and_asynchronous_loads_report_no_arguments()
    {
        using BundleEnv env = Env();
        // The file is deleted before the first load, so the manager finds no manifest when it
        // needs one.
        File.Delete(Path.Combine(env.Shipped, AssetBundleManifest.BundleFileName));
        Assert.Null(env.AB.LoadSync("Tables/Common", false));
        bool called = false;
        // Starts as an empty array, so that a null afterwards can only have come from the
        // callback.
        object?[]? args = [];
        env.Run(env.AB.LoadAsync("Tables/Common", a => { called = true; args = a; }, false));
        Assert.True(called);
        Assert.Null(args);
    }
}
