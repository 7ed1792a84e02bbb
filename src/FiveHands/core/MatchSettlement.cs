namespace FiveHands.Core;

/// <summary>
/// What a finished match is worth to the local player, and how it changes the record. The
/// entry fee was charged at the start: a win pays the prize (twice after a mega win), a tie
/// refunds the fee, a loss pays nothing. Private-room matches are paid in friends chips and
/// stay out of the statistics and the level.
/// </summary>
public readonly record struct MatchSettlement(TableInfo Table, int winnerIndex, bool isMegaWin, bool isPrivate)
{
    /// <summary>The chips paid to the local player: the prize or twice it, the fee back on a tie, nothing on a loss.</summary>
    public int Payout => winnerIndex switch
    {
        1 => 0,
        2 => Table.entryFee,
        _ => Pot(Table, isMegaWin),
    };

    /// <summary>Level points of the match: the table's after a win, half of them otherwise.</summary>
    public int LevelPoints => winnerIndex == 0 ? Table.levelIncreasePoints : Table.levelIncreasePoints / 2;

    /// <summary>Private-room matches give no level points.</summary>
    public bool GivesLevelPoints => !isPrivate;

    /// <summary>
    /// The entry fee, charged from this device's player as the match starts: friends chips in a
    /// private room (which stays out of the statistics), else chips and one match played.
    /// </summary>
    public static void ChargeEntryFee(IMatchRecord _record, TableInfo _table, bool _isPrivate)
    {
        ArgumentNullException.ThrowIfNull(_record);
        ArgumentNullException.ThrowIfNull(_table);
        if (_isPrivate)
        {
            _record.FriendsChipsUpdated(-_table.entryFee, false);
            return;
        }
        _record.UpdateTotalMatchesPlayed();
        _record.ChipsUpdated(-_table.entryFee, false);
        _record.RecordMatchOpened(_table.entryFee);
    }

    /// <summary>The pot shown on the winner's panel: the prize, twice it after a mega win.</summary>
    public static int Pot(TableInfo _table, bool _isMegaWin) => _isMegaWin ? _table.prize * 2 : _table.prize;

    /// <summary>Pays the result and updates the statistics (the level points come later, with the screen's count).</summary>
    public void ApplyResult(IMatchRecord _record)
    {
        ArgumentNullException.ThrowIfNull(_record);
        _record.RecordMatchSettled();
        int fee = Table.entryFee;
        switch (winnerIndex)
        {
            case 1:
                if (!isPrivate)
                {
                    _record.ResetWinStreak();
                    _record.UpdateTotalWinningsNormal(-fee);
                }
                break;
            case 2:
                if (isPrivate) _record.FriendsChipsUpdated(fee, false);
                else _record.ChipsUpdated(fee, false);
                break;
            default:
                if (isPrivate)
                {
                    _record.FriendsChipsUpdated(Payout, false);
                    _record.UpdateTotalWinningsFriends(fee);
                }
                else
                {
                    _record.ChipsUpdated(Payout, false);
                    _record.UpdateMatchesWon();
                    _record.UpdateTotalWinningsNormal(fee);
                }
                break;
        }
    }

    /// <summary>Adds the match's level points, unless it was a private-room match.</summary>
    public void ApplyLevelPoints(IMatchRecord _record)
    {
        ArgumentNullException.ThrowIfNull(_record);
        if (GivesLevelPoints) _record.UpdateLevelPoints(LevelPoints);
    }
}
