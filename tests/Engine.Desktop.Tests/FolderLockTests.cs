/*
 * Checks that a folder lock admits one holder at a time, whether it is placed inside the folder or
 * beside it. The theory runs once per name in Placings, and Take turns that name into the matching
 * FolderLock call. Each test works under its own temp directory, which Dispose deletes.
 */
using Client.Desktop;

namespace Engine.Desktop.Tests;

public sealed class FolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("folder-lock").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> Placings => ["inside", "beside"];

    private static FolderLock? Take(string placing, string folder) =>
        placing == "inside" ? FolderLock.TryTakeInside(folder, "persistent folder") : FolderLock.TryTakeBeside(folder, "local server's folder");

    [Theory]
    [MemberData(nameof(Placings))]
    public void A_second_client_on_the_folder_is_refused_until_the_first_lets_go(string placing)
    {
        string folder = Path.Combine(_folder, "data");

        FolderLock? first = Take(placing, folder);
        Assert.NotNull(first);
        Assert.Null(Take(placing, folder));
        // another folder is another client's
        using (FolderLock? other = Take(placing, Path.Combine(_folder, "other")))
            Assert.NotNull(other);

        // Only this release lets the next take succeed; a null there would mean the lock outlived
        // its holder.
        first.Dispose();
        using FolderLock? again = Take(placing, folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_lock_of_a_folder_rebuilt_whole_survives_the_folder_being_deleted()
    {
        string folder = Path.Combine(_folder, "LocalUpdate");
        Directory.CreateDirectory(folder);
        using FolderLock? held = FolderLock.TryTakeBeside(folder, "local server's folder");
        Assert.NotNull(held);

        // The second take must still be refused with the folder gone, so the lock cannot rest on
        // anything in it.
        Directory.Delete(folder, recursive: true);
        Assert.Null(FolderLock.TryTakeBeside(folder, "local server's folder"));
    }
}
