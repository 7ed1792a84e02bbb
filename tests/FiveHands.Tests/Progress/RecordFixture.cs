using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Tests.Storage;
using Microsoft.Extensions.Time.Testing;
using FiveHands.Ui;

namespace FiveHands.Tests.Progress;

/// <summary>
/// A player record over a chosen preference store ("sqlite": a file in a temp folder; "memory"),
/// with recording stand-ins for the screens it calls and a headless host to run its routines.
/// </summary>
public sealed class RecordFixture : IDisposable
{
    public static TheoryData<string> StoreKinds => new() { "sqlite", "memory" };

    private readonly string _kind;
    private readonly TempFolder _folder = new();
    private SqlitePreferenceStore? _sqlite;
    private MemoryPreferenceStore? _memory;

    public RecordFixture(string kind, int seed = 1)
    {
        _kind = kind;
        Seed = seed;
        Store = OpenStore();
    }

    public int Seed { get; }
    public IPreferenceStore Store { get; private set; }
    public MemoryLog Log { get; } = new();
    public HeadlessHost Host { get; } = new();
    public DataManager? Data { get; private set; }
    public DataManager Record => Data ?? throw new InvalidOperationException("call Start first");
    public FakeScreens Screens { get; } = new();

    /// <summary>Creates the record, wires the stand-ins and attaches it under the persistent root (which runs its start-up).</summary>
    public DataManager Start(DataManagerConfig? config = null, bool withLevelUpScreen = true)
    {
        Data = new DataManager(Store, new SeededRandom(Seed), Log, config)
        {
            Header = Screens,
            Profile = Screens.Profile,
            LevelUpScreen = withLevelUpScreen ? Screens : null,
            ChipsCheck = Screens,
            Music = Screens,
        };
        Host.Engine.PersistentRoot.AddChild(Data);
        return Data;
    }

    /// <summary>Closes the store and opens it again from the file (the same object for the memory store), with a new record on it.</summary>
    public DataManager Restart(DataManagerConfig? config = null)
    {
        Data?.Destroy();
        _sqlite?.Dispose();
        Store = OpenStore();
        Screens.Clear();
        return Start(config);
    }

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    private IPreferenceStore OpenStore()
    {
        if (_kind == "memory") return _memory ??= new MemoryPreferenceStore();
        _sqlite = SqlitePreferenceStore.OpenInFolder(_folder.Path, new FakeTimeProvider(new DateTimeOffset(new DateTime(2026, 12, 23), TimeSpan.Zero)), Log);
        return _sqlite;
    }

    public void Dispose()
    {
        _sqlite?.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Records what the record asks of the header, profile, level-up and settlement screens and the music.</summary>
public sealed class FakeScreens : IHeaderView, ILevelUpPresenter, IOutOfChipsCheck, IMusicSwitch
{
    public sealed class ProfileView : IProfileView
    {
        public int Refreshes;
        public void RefreshProfile() => Refreshes++;
    }

    public ProfileView Profile { get; } = new();
    public List<string> Calls { get; } = new();

    /// <summary>Read when a call arrives: what the header or level-up screen would see at that moment.</summary>
    public Func<string>? Snapshot { get; set; }

    /// <summary>Leftovers handed to the level-up screen, in order.</summary>
    public List<int> LevelPanels { get; } = new();

    public int HeaderRefreshes;
    public int ChipChecks;
    public bool? MusicPlaying;

    public void Clear()
    {
        Calls.Clear();
        LevelPanels.Clear();
        HeaderRefreshes = ChipChecks = Profile.Refreshes = 0;
        MusicPlaying = null;
    }

    public void CountNormalChips(int _from, int _to) => Calls.Add($"normal {_from}->{_to} {Snapshot?.Invoke()}".TrimEnd());
    public void CountFriendsChips(int _from, int _to) => Calls.Add($"friends {_from}->{_to} {Snapshot?.Invoke()}".TrimEnd());
    public void RefreshProfile() => HeaderRefreshes++;
    public void SetLevelPanel(int _extraAmount)
    {
        LevelPanels.Add(_extraAmount);
        Calls.Add($"level panel {_extraAmount} {Snapshot?.Invoke()}".TrimEnd());
    }
    public void CheckRemainingChips() => ChipChecks++;
    public void SetMusicPlaying(bool _isOn) => MusicPlaying = _isOn;
}
