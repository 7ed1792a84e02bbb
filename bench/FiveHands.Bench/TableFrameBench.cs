using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using FiveHands.Core;
using FiveHands.Platform;
using FiveHands.Platform.Engine;
using FiveHands.Platform.Storage;
using FiveHands.Progress;
using FiveHands.Solo;
using FiveHands.Table;

namespace FiveHands.Bench;

/// <summary>
/// One engine frame of a match mid-way on a Beginner table, the player thinking with a card
/// picked and the pointer over a column: the real deck, panels with marks, overlay, hover
/// query, camera fitting and draw list. Goal: under 1 ms and no allocation per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.HostProcess, launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class TableFrameBench
{
    private Engine _engine = null!;

    [Params(1280, 800)]
    public int Width { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new MemoryLog();
        _engine = new Engine(Width, Width == 1280 ? 800 : 1280, log);
        var data = new DataManager(new MemoryPreferenceStore(), new SeededRandom(3), log);
        _engine.PersistentRoot.AddChild(data);
        data.LoadRecord();
        var facade = new GameHandler { dataManager = data, log = log };
        var match = ComputerMatchTable.Build(facade, new ComputerMatchParts { Data = data, Random = new SeededRandom(3), Log = log, AutoPlayHuman = true });
        MatchTable table = match.Table;
        SinglePlayerManager manager = match.Manager;
        SinglePlayerHandler human = manager.all_PlayerHandlers[0];
        _engine.SceneRoot.AddChild(new MatchFacadeNode(facade));
        foreach (Node node in match.Nodes) _engine.SceneRoot.AddChild(node);

        facade.StartGame();
        for (int i = 0; i < 60 * 120 && !(manager.list_CardIndex.Count is > 0 and <= 17); i++) _engine.Step(1 / 60f);
        human.isAutoPlayed = false;
        for (int i = 0; i < 60 * 30 && !human.isMyTurn; i++) _engine.Step(1 / 60f);
        human.currentSelectedCardIndex = 1;
        human.HighlightSelectedCard();
        Vector2 pointer = _engine.Camera.WorldToScreen(table.BottomPanel.all_PlayerColumns[1].GetCardEndPosition(2));
        _engine.Input.SetPointer(pointer, false);
        for (int i = 0; i < 120; i++) _engine.Step(1 / 60f);
        log.Info("frame bench ready: " + human.isMyTurn);
    }

    [Benchmark]
    public int Frame()
    {
        _engine.Step(1 / 60f);
        return _engine.DrawList.Count;
    }
}
