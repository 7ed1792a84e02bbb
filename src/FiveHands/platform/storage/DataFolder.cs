namespace FiveHands.Platform.Storage;

/// <summary>The operating systems whose data-folder conventions differ.</summary>
public enum DataFolderPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>The folder could not be found or created; the message says which and why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// Where the player's record lives: the environment variable <c>FIVEHANDS_DATA_DIR</c>, else the
/// user's data folder for this system. The desktop's <c>--data-dir DIR</c> option, read with the
/// other options, wins over both.
/// </summary>
public static class DataFolder
{
    public const string Option = "--data-dir";
    public const string EnvironmentVariable = "FIVEHANDS_DATA_DIR";

    /// <summary>Resolves the folder for this process and creates it if missing.</summary>
    /// <exception cref="DataFolderException">The folder cannot be resolved or created.</exception>
    public static string ResolveAndCreate()
    {
        string folder = Resolve(Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));
        return Ensure(folder);
    }

    /// <summary>The folder for the given inputs, as a full path; nothing is created.</summary>
    /// <exception cref="DataFolderException">No home folder is known.</exception>
    public static string Resolve(Func<string, string?> getEnvironment, DataFolderPlatform platform, string home, string? appData)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);

        string? env = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);

        switch (platform)
        {
            case DataFolderPlatform.Windows:
                string roaming = !string.IsNullOrEmpty(appData) ? appData
                    : getEnvironment("APPDATA") ?? throw new DataFolderException("Cannot find the data folder: %APPDATA% is not set.");
                return Path.GetFullPath(Path.Combine(roaming, "FiveHands"));
            case DataFolderPlatform.MacOS:
                return Path.GetFullPath(Path.Combine(RequireHome(home), "Library", "Application Support", "FiveHands"));
            default:
                string? xdg = getEnvironment("XDG_DATA_HOME");
                // A relative XDG_DATA_HOME is invalid by the XDG rules and must be ignored.
                string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                    ? xdg
                    : Path.Combine(RequireHome(home), ".local", "share");
                return Path.GetFullPath(Path.Combine(root, "fivehands"));
        }
    }

    /// <summary>Creates the folder if missing and returns it.</summary>
    /// <exception cref="DataFolderException">It cannot be created (for example a file is in the way or access is denied).</exception>
    public static string Ensure(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
            throw new DataFolderException($"Cannot use the data folder {folder}: a file of that name is in the way.");
        try
        {
            Directory.CreateDirectory(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException($"Cannot create the data folder {folder}: {e.Message} " +
                $"Choose another with {Option} DIR or {EnvironmentVariable}.", e);
        }
    }

    /// <summary>The platform this process runs on.</summary>
    public static DataFolderPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;

    private static string RequireHome(string home) =>
        !string.IsNullOrEmpty(home) ? home : throw new DataFolderException("Cannot find the data folder: the home folder is not known.");
}
