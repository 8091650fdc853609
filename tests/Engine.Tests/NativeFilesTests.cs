using Engine.Persistence;

namespace Engine.Tests;

/// <summary>Flushing a folder's entries after a save renamed the file into it.</summary>
public sealed class NativeFilesTests
{
    public static TheoryData<string, string> FoldersThatNeedNoFlush() => new()
    {
        { "/proc", "a file system that keeps nothing on a disk answers that it cannot flush" },
        { "/no/such/folder", "a folder that cannot be opened has nothing to flush" },
        { Path.GetTempPath(), "a folder on the disk is flushed" },
    };

    // A save whose folder cannot be flushed is not a failed save; only the disk failing to keep it is.
    [SkippableTheory]
    [MemberData(nameof(FoldersThatNeedNoFlush))]
    public void A_folder_flushed_or_that_cannot_be_is_no_failed_save(string folder, string why)
    {
        Skip.If(folder == "/proc" && !OperatingSystem.IsLinux(), "Only Linux has /proc.");
        Assert.True(Record.Exception(() => NativeFiles.SyncFolder(folder)) is null, why);
    }
}
