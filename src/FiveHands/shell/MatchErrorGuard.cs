using FiveHands.Platform.Engine;
using FiveHands.Ui;

namespace FiveHands.Shell;

/// <summary>
/// When an error is contained during a match (the game went on, the match may not), the player
/// is taken home on the next frame as leaving the match would (the fee stays spent, the record
/// stays as it was written) and the home screen says what happened. Outside a match a contained
/// error changes nothing the player sees.
/// </summary>
public sealed class MatchErrorGuard : Node
{
    public const string NoticeText = "Something went wrong in this match.";

    private readonly GameApp _app;
    private bool _goHome;

    public MatchErrorGuard(GameApp app) : base(nameof(MatchErrorGuard))
    {
        _app = app;
        app.Engine.Instances.Set(this);
        app.Engine.ErrorContained += OnErrorContained;
    }

    private ScreenContext Context => _app.Context;

    /// <summary>The notice the next home screen shows, once; null when there is none.</summary>
    public string? PendingNotice { get; private set; }

    /// <summary>Hands the notice over to the home screen and forgets it.</summary>
    public string? TakeNotice()
    {
        string? notice = PendingNotice;
        PendingNotice = null;
        return notice;
    }

    private void OnErrorContained(string what, Exception error)
    {
        if (Context.Registry()?.panel_Game is { ActiveInHierarchy: true }) _goHome = true;
    }

    protected override void Update(float dt)
    {
        if (!_goHome) return;
        _goHome = false;
        PendingNotice = NoticeText;
        Context.Log.Warn("The match stopped after an error; back to the home screen");
        try
        {
            Context.Room.LeaveRoom();
        }
        catch (Exception e)
        {
            Context.Log.Error($"Leaving the room after the error failed too: {e.Message}");
        }
        finally
        {
            Context.ReloadMainSet();
        }
    }

    protected override void OnDestroyed() => _app.Engine.ErrorContained -= OnErrorContained;
}
