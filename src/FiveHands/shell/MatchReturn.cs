using FiveHands.Core;
using FiveHands.Platform.Engine;
using FiveHands.Progress;

namespace FiveHands.Shell;

/// <summary>
/// The way back into an online match this game was in when it was closed or killed. At
/// start-up the record's ticket is offered while the room may still hold the seat; the player
/// returns (the main set opens on the table, which the room's snapshot fills) or lets it go.
/// A ticket past its hold, one the room refuses, or one that cannot be used offline is settled
/// as the loss an abandoned match is today, and the next home screen says so once. The fee was
/// charged when the match began: returning charges nothing.
/// </summary>
public sealed class MatchReturn : Node
{
    private readonly GameApp _app;

    public MatchReturn(GameApp app) : base(nameof(MatchReturn))
    {
        _app = app;
        app.Engine.Instances.Set(this);
    }

    /// <summary>What the home screen says once after a match could not be returned to.</summary>
    public static string LostNotice => GameoverUI.EndingText(MatchEnding.AwayTooLong);

    /// <summary>The ticket the next main set returns with; taken when it starts.</summary>
    public ReturnTicket? Pending { get; private set; }

    /// <summary>The notice the next home screen shows, once; null when there is none.</summary>
    public string? PendingNotice { get; private set; }

    private ReturnTicketStore Tickets => _app.Data.ReturnTickets;

    /// <summary>
    /// The match to offer now, or null. A ticket past its hold, or one this run cannot use (it
    /// plays offline), is settled as lost first.
    /// </summary>
    public ReturnTicket? Offer(bool canReachRooms)
    {
        if (!Tickets.IsHeld) return null;
        if (Tickets.Load() is not { } ticket)
        {
            Forfeit("its ticket could not be read");
            return null;
        }
        if (canReachRooms && ticket.SecondsLeft(_app.Clock.GetUtcNow()) > 0) return ticket;
        Forfeit(canReachRooms ? "its seat is no longer held" : "this run plays offline");
        return null;
    }

    /// <summary>The player returns: the next main set opens on the table and asks the seat back.</summary>
    public void Return(ReturnTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        _app.Log.Info("Returning to the match in " + ticket.Room);
        Pending = ticket;
    }

    /// <summary>The main set that returns takes the ticket.</summary>
    public ReturnTicket? TakePending()
    {
        ReturnTicket? ticket = Pending;
        Pending = null;
        return ticket;
    }

    /// <summary>The player gives the match up: the loss is counted here at once, and the room is told so the opponent need not wait out the hold.</summary>
    public void Leave(ReturnTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        Forfeit("the player left it");
        _app.Network.GiveUpMatch(ticket);
    }

    /// <summary>The match is not returned to: it counts as the loss a match left is, once, and the home screen will say so.</summary>
    public void Forfeit(string why)
    {
        _app.Log.Info("The match left when the game last stopped is not taken up again: " + why);
        Tickets.Clear();
        _app.Data.SettleAbandonedMatch();
        PendingNotice = LostNotice;
    }

    /// <summary>The room refused the seat back (its hold ran out, or the match is over): the loss, then home.</summary>
    public void Refused()
    {
        Forfeit("the room refused the seat");
        _app.Context.Room.LeaveRoom();
        _app.ReloadMainSet();
    }

    /// <summary>Hands the notice over to the home screen and forgets it.</summary>
    public string? TakeNotice()
    {
        string? notice = PendingNotice;
        PendingNotice = null;
        return notice;
    }

    protected override void OnDestroyed() => _app.Engine.Instances.Clear(this);
}

/// <summary>Opens the main set on the table of the match being returned to, if any, once the main set has started.</summary>
public sealed class MatchReturnStarter(GameApp app) : Node(nameof(MatchReturnStarter))
{
    protected override void Start()
    {
        if (app.Return.TakePending() is not { } ticket) return;
        if (UIManager.Instance is not { } ui || app.Context.Match is not { multiplayerGame: not null } facade)
        {
            app.Log.Error("No table to return to the match on");
            app.Return.Refused();
            return;
        }
        facade.isReplay = false;
        facade.isMultiplayerGame = true;
        facade.currentSelectedTableIndex = Math.Clamp(ticket.Table, 0, facade.all_TableInfo.Length - 1);
        app.Network.isPrivateMatchmaking = ticket.IsPrivate;
        MatchReplayLauncher.ClearForTable(ui);
        ui.ui_MainMenu?.SetActive(false);
        ui.SwitchToGameView();
        app.Network.ReturnRefused += OnRefused;
        app.Network.ReturnToMatch(ticket);
    }

    private void OnRefused()
    {
        app.Network.ReturnRefused -= OnRefused;
        app.Return.Refused();
    }

    protected override void OnDestroyed() => app.Network.ReturnRefused -= OnRefused;
}
