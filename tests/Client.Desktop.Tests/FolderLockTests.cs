/*
 * Checks that FolderLock.TryTake hands a folder to one holder at a time, answers null while it is
 * held and gives it out again after Dispose.
 */
using Client.Desktop;

namespace Client.Desktop.Tests;

public sealed class FolderLockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("folder-lock").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static FolderLock? Take(string folder) => FolderLock.TryTake(folder, "persistent folder");

    [Fact]
    public void A_second_client_on_the_folder_is_refused_until_the_first_lets_go()
    {
        // The folder is not created first, so taking the lock has to work on a path that does not
        // exist yet.
        string folder = Path.Combine(_folder, "data");

        FolderLock? first = Take(folder);
        Assert.NotNull(first);
        Assert.Null(Take(folder));
        // another folder is another client's
        using (FolderLock? other = Take(Path.Combine(_folder, "other")))
            Assert.NotNull(other);

        first.Dispose();
        using FolderLock? again = Take(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void The_lock_survives_the_folder_being_deleted_and_made_again()
    {
        string folder = Path.Combine(_folder, "LocalUpdate");
        Directory.CreateDirectory(folder);
        using FolderLock? held = Take(folder);
        Assert.NotNull(held);

        // The delete must succeed while the lock is held and the lock must outlast it, so it
        // cannot rest on a file inside this folder.
        Directory.Delete(folder, recursive: true);
        Assert.Null(Take(folder));
    }
}
