namespace Quarnfell.Engine.Online;

public enum RoomEventKind
{
    /// <summary>The outcome of <see cref="RoomClient.Connect"/>: <see cref="RoomEvent.Success"/>, <see cref="RoomEvent.Error"/>.</summary>
    Connection,
    /// <summary>Logged in: <see cref="RoomEvent.User"/>.</summary>
    Login,
    /// <summary>The login was refused: <see cref="RoomEvent.Error"/>.</summary>
    LoginError,
    /// <summary>The connection ended: <see cref="RoomEvent.Reason"/> ("manual" for <see cref="RoomClient.Disconnect"/>).</summary>
    ConnectionLost,
    /// <summary><see cref="RoomEvent.Message"/> from <see cref="RoomEvent.Sender"/> in <see cref="RoomEvent.Room"/>.</summary>
    PublicMessage,
    /// <summary><see cref="RoomEvent.Cmd"/>, <see cref="RoomEvent.Params"/>, <see cref="RoomEvent.Room"/>, <see cref="RoomEvent.SenderId"/>.</summary>
    ExtensionResponse,
    /// <summary><see cref="RoomEvent.User"/> and <see cref="RoomEvent.ChangedVars"/>.</summary>
    UserVariablesUpdate,
    /// <summary><see cref="RoomEvent.Room"/> and <see cref="RoomEvent.ChangedVars"/>.</summary>
    RoomVariablesUpdate,
    /// <summary><see cref="RoomEvent.LagMs"/>: the mean round trip of the last ten pings.</summary>
    Lag,
    /// <summary><see cref="RoomEvent.Success"/> (and <see cref="RoomEvent.Error"/> on failure).</summary>
    UdpInit,
    /// <summary>The local user joined <see cref="RoomEvent.Room"/>.</summary>
    RoomJoin,
    /// <summary><see cref="RoomEvent.User"/> entered <see cref="RoomEvent.Room"/>.</summary>
    UserEnterRoom,
    /// <summary><see cref="RoomEvent.User"/> left <see cref="RoomEvent.Room"/> (the local user too).</summary>
    UserExitRoom,
    /// <summary>A join was refused: <see cref="RoomEvent.Error"/>.</summary>
    RoomJoinError,
}

/// <summary>One delivered event; which fields are set depends on <see cref="Kind"/>.</summary>
public sealed class RoomEvent
{
    internal RoomEvent(RoomEventKind kind) => Kind = kind;

    public RoomEventKind Kind { get; }

    public bool Success { get; internal init; }

    public string Error { get; internal init; } = "";

    public string Reason { get; internal init; } = "";

    public string Message { get; internal init; } = "";

    public RoomUser? User { get; internal init; }

    public Room? Room { get; internal init; }

    public string Cmd { get; internal init; } = "";

    public DataObject Params { get; internal init; } = new();

    /// <summary>The id the server knows the sender by; 0 when the server itself speaks.</summary>
    public int SenderId { get; internal init; }

    /// <summary>The sending user when this client knows it.</summary>
    public RoomUser? Sender { get; internal init; }

    public IReadOnlyList<string> ChangedVars { get; internal init; } = [];

    public int LagMs { get; internal init; }


    public override string ToString() => Kind switch
    {
        RoomEventKind.ExtensionResponse => $"{Kind} {Cmd} {Params}",
        _ => $"{Kind} {(Success ? "ok" : "")}{Error}{Reason}{Message} {User} {Room}",
    };
}

/// <summary>A request the client cannot send in its present state, thrown at the call.</summary>
public sealed class RoomRequestException(string message) : InvalidOperationException(message);
