namespace FiveHands.Platform.Storage;

/// <summary>
/// Holds a data folder for one running game. Each game keeps its own copy of the record in
/// memory and writes it back, so a second game on the same folder would silently undo the
/// first one's changes (a buy-in, a match count); it must start on another folder instead.
/// </summary>
/// <remarks>
/// The lock is an open, unshared lock file in the folder: the system releases it when the
/// process ends, however it ends, so a crash never leaves the folder locked.
/// </remarks>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "fivehands.lock";
    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string folder)
    {
        _file = file;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Takes the folder, or returns null when another running game holds it.</summary>
    /// <exception cref="DataFolderException">The lock file cannot be made at all (no rights, read-only disk).</exception>
    public static DataFolderLock? TryTake(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            using (var writer = new StreamWriter(file, leaveOpen: true)) writer.Write(Environment.ProcessId);
            file.Flush();
            return new DataFolderLock(file, folder);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null; // held by a running game
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"Cannot use the data folder {folder}: {e.Message}", e);
        }
    }

    /// <summary>What to tell a player whose second game found <paramref name="folder"/> in use.</summary>
    public static string InUseMessage(string folder) =>
        $"Another FiveHands game is already running on the data folder {folder}. " +
        "Close it first, or start this one with its own record: FiveHands.Desktop --data-dir ANOTHER_FOLDER";

    public void Dispose() => _file.Dispose();
}
