/*
 * Turns what a client wants to say into message bodies: a request keeps its arguments from
 * construction, names a WireAction, and builds the DataObject to be encoded. Build judges the
 * client as it is at that moment, so a request made earlier can still be refused if the login or
 * the room has changed since. The checks come before any data is returned, so a refusal leaves no
 * half-built message. The base class holds the shared login and room tests and the variable
 * conversion, and login is the one request that needs no user.
 */
namespace Quarnfell.Engine.Online;

/// <summary>
/// Something a <see cref="RoomClient"/> sends. <see cref="Build"/> checks the client's state and throws
/// <see cref="RoomRequestException"/> for a request that cannot go, then gives the message body.
/// </summary>
public abstract class RoomRequest
{
    internal abstract WireAction Action { get; }

    internal abstract DataObject Build(RoomClient client);

    private protected static void RequireLogin(RoomClient client, string what)
    {
        if (client.MySelf is null) throw new RoomRequestException($"{what} needs a logged-in user");
    }

    /// <summary>
    /// Rooms are matched by id, not by reference, so another Room object with the same id passes.
    /// Being in no room fails like being in the wrong one.
    /// </summary>
    private protected static void RequireRoom(RoomClient client, Room room, string what)
    {
        if (client.CurrentRoom is null || client.CurrentRoom.Id != room.Id)
            throw new RoomRequestException($"{what} for {room}, which this client is not in");
    }

    /// <summary>
    /// Keeps the list's order; an empty list gives an empty array rather than an error.
    /// </summary>
    private protected static DataArray Variables<T>(IReadOnlyList<T> variables) where T : NamedVariable
    {
        var array = new DataArray();
        for (var i = 0; i < variables.Count; i++) array.Add(variables[i].ToData());
        return array;
    }
}

/// <summary>Logs in under <paramref name="name"/>; with none the server gives a guest name.</summary>
public sealed class LoginRequest(string? name = null) : RoomRequest
{
    public string? Name { get; } = name;

    internal override WireAction Action => WireAction.Login;

    internal override DataObject Build(RoomClient client)
    {
        var data = new DataObject();
        // Only null leaves the key out. An empty Name is still sent, as an empty string.
        if (Name is not null) data.PutUtfString("name", Name);
        return data;
    }
}

public sealed class LogoutRequest : RoomRequest
{
    internal override WireAction Action => WireAction.Logout;

    internal override DataObject Build(RoomClient client)
    {
        RequireLogin(client, "A logout");
        return new DataObject();
    }
}

/// <summary>Joins a room by id or by name.</summary>
public sealed class JoinRoomRequest : RoomRequest
{
    public JoinRoomRequest(int id) => Id = id;

    public JoinRoomRequest(string name) => Name = name;

    public int? Id { get; }

    public string? Name { get; }

    internal override WireAction Action => WireAction.Join;

    internal override DataObject Build(RoomClient client)
    {
        RequireLogin(client, "A join");
        // An id wins whatever its value, 0 and negatives included, since only the string
        // constructor leaves Id null.
        if (Id is { } id) return new DataObject().PutInt("id", id);
        if (!string.IsNullOrEmpty(Name)) return new DataObject().PutUtfString("name", Name);
        // Reached only when the string constructor was given null or an empty name.
        throw new RoomRequestException("A join needs a room id or a name");
    }
}

public sealed class LeaveRoomRequest : RoomRequest
{
    internal override WireAction Action => WireAction.Leave;

    internal override DataObject Build(RoomClient client)
    {
        RequireLogin(client, "A leave");
        if (client.CurrentRoom is null) throw new RoomRequestException("A leave outside a room");
        // The room id is read from the client at build time, so the message names the room it is
        // in now.
        return new DataObject().PutInt("room", client.CurrentRoom.Id);
    }
}

public sealed class SetUserVariablesRequest(IReadOnlyList<UserVariable> variables) : RoomRequest
{
    /// <summary>
    /// Holds the caller's list itself, so changes made to it before Build end up in the message.
    /// </summary>
    public IReadOnlyList<UserVariable> Variables { get; } = variables;

    internal override WireAction Action => WireAction.SetUserVariables;

    internal override DataObject Build(RoomClient client)
    {
        RequireLogin(client, "Setting user variables");
        // The call resolves to the inherited generic method even though the property has the same
        // name, because a list cannot be invoked.
        return new DataObject().PutDataArray("vars", Variables(Variables));
    }
}

public sealed class SetRoomVariablesRequest(IReadOnlyList<RoomVariable> variables, Room room) : RoomRequest
{
    public IReadOnlyList<RoomVariable> Variables { get; } = variables;

    public Room Room { get; } = room;

    internal override WireAction Action => WireAction.SetRoomVariables;

    internal override DataObject Build(RoomClient client)
    {
        RequireLogin(client, "Setting room variables");
        RequireRoom(client, Room, "Setting room variables");
        return new DataObject().PutInt("room", Room.Id).PutDataArray("vars", Variables(Variables));
    }
}

/// <summary>A command to the server's extension, to a room or (with none) the zone; over UDP when asked and up.</summary>
public sealed class ExtensionRequest(string cmd, DataObject? parameters = null, Room? room = null, bool useUdp = false) : RoomRequest
{
    public string Cmd { get; } = cmd;

    /// <summary>
    /// Null becomes an empty object, so Build can write "p" without a check.
    /// </summary>
    public DataObject Params { get; } = parameters ?? new DataObject();

    public Room? Room { get; } = room;

    public bool UseUdp { get; } = useUdp;

    internal override WireAction Action => WireAction.ExtensionRequest;

    internal override DataObject Build(RoomClient client)
    {
        // Tested first because the messages of the later checks quote the command.
        if (string.IsNullOrEmpty(Cmd)) throw new RoomRequestException("An extension request needs a command");
        RequireLogin(client, $"Extension request '{Cmd}'");
        if (Room is not null) RequireRoom(client, Room, $"Extension request '{Cmd}'");
        var data = new DataObject().PutUtfString("c", Cmd);
        // A missing "r" is what marks a command to the zone.
        if (Room is not null) data.PutInt("r", Room.Id);
        // The UDP choice travels as a flag in the body; Build itself picks no transport.
        return data.PutDataObject("p", Params).PutBool("u", UseUdp);
    }
}

public sealed class PublicMessageRequest(string text) : RoomRequest
{
    public string Text { get; } = text;

    internal override WireAction Action => WireAction.PublicMessage;

    internal override DataObject Build(RoomClient client)
    {
        RequireLogin(client, "A public message");
        if (client.CurrentRoom is null) throw new RoomRequestException("A public message outside a room");
        return new DataObject().PutUtfString("m", Text).PutInt("r", client.CurrentRoom.Id);
    }
}
