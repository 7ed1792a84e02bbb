using System.Numerics;
using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Tests.Solo.Headless;
using FiveHands.Ui;

namespace FiveHands.Tests.Solo;

internal sealed class CountingAudio : IAudioManager
{
    public int CardSelect;
    public void Play_ButtonSound() { }
    public void Play_CardDrawSound() { }
    public void Play_CardSelectSound() => CardSelect++;
    public void Play_ChipsCollectingSound() { }
    public void Play_TimeTickingSound() { }
}

internal sealed class RecordingResultSound : IResultSoundPlayer
{
    public readonly List<string> Played = new();
    public void PlayOneShot(string _clipId) => Played.Add(_clipId);
}

/// <summary>Helpers for driving a headless match the way a player would.</summary>
internal static class SoloRig
{
    /// <summary>Presses and releases the pointer over the centre of a hit area, one frame each.</summary>
    public static void Tap(this HeadlessSoloMatch match, HitArea area)
    {
        Vector2 screen = match.Engine.Camera.WorldToScreen(area.WorldPosition);
        match.Engine.Input.SetPointer(screen, true);
        match.Engine.Step(1f / 60f);
        match.Engine.Input.SetPointer(screen, false);
        match.Engine.Step(1f / 60f);
    }

    /// <summary>Runs until the human seat accepts taps.</summary>
    public static void RunToHumanTurn(this HeadlessSoloMatch match, float maxGameSeconds = 120f) =>
        match.RunUntil(() => match.Human.isMyTurn, maxGameSeconds);

    /// <summary>Fills every column of a seat with placeholder cards, so no free row is left.</summary>
    public static void FillAllColumns(this FiveHands.Solo.SinglePlayerHandler seat, CardInfo[] deck)
    {
        int next = 0;
        for (int c = 0; c < seat.all_Columns.Length; c++)
        {
            for (int row = 0; row < ColumnDetails.RowCount; row++) seat.all_Columns[c].all_RowCards[row] = deck[next++];
            seat.all_Columns[c].currentRowIndex = ColumnDetails.RowCount;
        }
    }
}
