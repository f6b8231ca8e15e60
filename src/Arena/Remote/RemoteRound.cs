namespace Arena.Remote;

/// <summary>Where the window's upload of a server round stands.</summary>
public enum UploadStage
{
    /// <summary>The round is still being played.</summary>
    Playing,

    /// <summary>In the outbox, waiting until the round could have been played, or being sent.</summary>
    Sending,

    /// <summary>In the outbox; the server did not take it yet. It goes with a later send until the deadline.</summary>
    Waiting,

    Sent,
    Refused,
    Expired,
}

/// <summary>
/// One round on the tournament server, from the entry until the bracket has closed: the ticket, the scores
/// known when it began, the log's way through the outbox, the player's result and the bracket as last read.
/// Changed on the frame thread only.
/// </summary>
public sealed class RemoteRound(RemoteTournament tournament, EntryTicket ticket, string player, long enteredAt)
{
    private IReadOnlyList<OpponentScore> known = [];

    public RemoteTournament Tournament { get; } = tournament;

    public EntryTicket Ticket { get; } = ticket;

    /// <summary>The player's name on the server, as the bracket lists it.</summary>
    public string Player { get; } = player;

    /// <summary>When the entry's answer came, in <see cref="TimeProvider.GetTimestamp"/> units of the session's clock.</summary>
    public long EnteredAt { get; } = enteredAt;

    /// <summary>The other entrants' counted scores when the round began: the live standings' known field.</summary>
    public IReadOnlyList<OpponentScore> Known
    {
        get => known;
        internal set
        {
            known = value;
            Field = new KnownScoresField(value);
        }
    }

    /// <summary>The known field as the live standings read it: one object while the field stays the same.</summary>
    public IRoundField Field { get; private set; } = new KnownScoresField([]);

    /// <summary>The match the round is played as, once it began; watching a bracket's round replays it as this match.</summary>
    public Match? Match { get; internal set; }

    public bool RoundOver { get; internal set; }

    public int? ClaimedScore { get; internal set; }

    public string? Log { get; internal set; }

    public UploadStage Upload { get; internal set; } = UploadStage.Playing;

    /// <summary>Why the server refused the log, or why it has not taken it yet.</summary>
    public string? UploadProblem { get; internal set; }

    public long? ResultId { get; internal set; }

    public RemoteResult? Result { get; internal set; }

    public RemoteBracket? Bracket { get; internal set; }

    /// <summary>The wallet after the bracket closed, read once.</summary>
    public IReadOnlyList<RemoteBalance>? WalletAfter { get; internal set; }

    /// <summary>The last poll got no answer.</summary>
    public bool ServerQuiet { get; internal set; }

    /// <summary>Nothing more will change: the bracket closed, or the log will never count.</summary>
    public bool Done => Bracket is { Closed: true } || Upload is UploadStage.Refused or UploadStage.Expired;

    public bool IsYou(string player) => string.Equals(player, Player, StringComparison.OrdinalIgnoreCase);
}
