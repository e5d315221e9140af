/*
 * Checks that a data folder has one holder at a time: TryTake gives a disposable hold and a null
 * problem, or null and a message naming the folder.
 */
using Tolk.Engine.Prefs;
using Xunit;

namespace Tolk.Engine.Tests.Prefs;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_hold_on_one_folder_is_refused_until_the_first_ends()
    {
        using (var first = DataFolderLock.TryTake(_dir.Path, out var none))
        {
            Assert.NotNull(first);
            Assert.Null(none);

            Assert.Null(DataFolderLock.TryTake(_dir.Path, out var problem));
            Assert.Contains("another Brisko is running", problem);
            Assert.Contains(_dir.Path, problem);
        }

        // The block above has disposed the first hold, so the same process can take the folder
        // again.
        using var again = DataFolderLock.TryTake(_dir.Path, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_left_by_a_crash_holds_nothing()
    {
        // The file exists but nobody has it open, so its mere presence must not count as a hold.
        File.WriteAllText(_dir.File(DataFolderLock.FileName), "");
        using var held = DataFolderLock.TryTake(_dir.Path, out var problem);
        Assert.NotNull(held);
        Assert.Null(problem);
    }

    [Fact]
    public void Another_folder_is_not_held()
    {
        using var other = new TempFolder();
        using var first = DataFolderLock.TryTake(_dir.Path, out _);
        using var second = DataFolderLock.TryTake(other.Path, out _);
        Assert.NotNull(first);
        Assert.NotNull(second);
    }
}
