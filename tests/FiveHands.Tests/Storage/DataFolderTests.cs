/*
 * Checks how the data folder is chosen, created and held by one running game at a time. The choice
 * is tested with a made-up environment and home folder, so the variables of the test process are
 * left alone. Creation and locking work on real temporary folders. Path rules differ by system, so
 * the path tests return early where their expectations do not apply.
 */
using FiveHands.Platform.Storage;

namespace FiveHands.Tests.Storage;

public class DataFolderTests
{
    /// <summary>
    /// Any variable other than these two reads as unset. The "/home/ann/.config" passed for Linux
    /// and macOS occurs in no expected path, so a result built on it fails.
    /// </summary>
    private static string Resolve(DataFolderPlatform platform, string? envDir = null, string? xdg = null) =>
        DataFolder.Resolve(name => name switch
        {
            "FIVEHANDS_DATA_DIR" => envDir,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        }, platform, "/home/ann", platform == DataFolderPlatform.Windows ? @"C:\Users\ann\AppData\Roaming" : "/home/ann/.config");

    // The --data-dir option that beats both is the desktop's (its options tests).
    public static TheoryData<DataFolderPlatform, string?, string?, string> Cases => new()
    {
        { DataFolderPlatform.Linux, null, null, "/home/ann/.local/share/fivehands" },
        { DataFolderPlatform.Linux, null, "/data/xdg", "/data/xdg/fivehands" },
        // A relative XDG_DATA_HOME is ignored.
        { DataFolderPlatform.Linux, null, "rel/xdg", "/home/ann/.local/share/fivehands" },
        { DataFolderPlatform.MacOS, null, "/data/xdg", "/home/ann/Library/Application Support/FiveHands" },
        { DataFolderPlatform.Linux, "/env/dir", "/data/xdg", "/env/dir" },
        { DataFolderPlatform.Linux, "   ", null, "/home/ann/.local/share/fivehands" },
    };

    /// <summary>
    /// The row with three spaces shows that a blank FIVEHANDS_DATA_DIR counts as unset, and the
    /// macOS row that XDG_DATA_HOME has no effect there.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void EnvironmentBeatsThePlatformFolder(DataFolderPlatform platform, string? env, string? xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the expectations are Unix paths
        Assert.Equal(expected, Resolve(platform, env, xdg));
    }

    [Fact]
    public void WindowsUsesRoamingAppData()
    {
        if (!OperatingSystem.IsWindows()) return; // Path rules differ; checked where they apply
        Assert.Equal(@"C:\Users\ann\AppData\Roaming\FiveHands", Resolve(DataFolderPlatform.Windows));
    }

    [Fact]
    public void EnsureCreatesNestedFoldersAndExplainsWhenItCannot()
    {
        using var temp = new TempFolder();
        string nested = Path.Combine(temp.Path, "a", "b");
        Assert.Equal(nested, DataFolder.Ensure(nested));
        Assert.True(Directory.Exists(nested));
        // A folder that already exists must be accepted, as on every start after the first.
        Assert.Equal(nested, DataFolder.Ensure(nested));

        // A plain file blocks the folder in two ways: it sits at the wanted path itself, or it is
        // the parent of that path. Both must surface as DataFolderException.
        string blocker = temp.File("file");
        File.WriteAllText(blocker, "x");
        var inTheWay = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(blocker));
        Assert.Contains(blocker, inTheWay.Message, StringComparison.Ordinal);
        var under = Assert.Throws<DataFolderException>(() => DataFolder.Ensure(Path.Combine(blocker, "sub")));
        Assert.Contains("Cannot create the data folder", under.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondGameOnTheSameFolderIsRefusedUntilTheFirstLetsGo()
    {
        string folder = Directory.CreateTempSubdirectory("fivehands-lock-").FullName;
        try
        {
            // The block ends the first lock before the folder is taken again below.
            using (var first = DataFolderLock.TryTake(folder))
            {
                Assert.NotNull(first);
                // A held folder is reported by null, not by an exception, even to the same
                // process.
                Assert.Null(DataFolderLock.TryTake(folder));
                // The lock covers one folder only, so a subfolder of a locked one can still be
                // taken.
                using var elsewhere = DataFolderLock.TryTake(Directory.CreateDirectory(Path.Combine(folder, "other")).FullName);
                Assert.NotNull(elsewhere);
            }
            using var again = DataFolderLock.TryTake(folder);
            Assert.NotNull(again);
            Assert.Contains("--data-dir", DataFolderLock.InUseMessage(folder), StringComparison.Ordinal);
        }
        finally
        {
            // The locks are declared inside the try block and so are released before this delete
            // runs.
            Directory.Delete(folder, recursive: true);
        }
    }
}
