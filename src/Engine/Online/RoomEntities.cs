namespace Quarnfell.Engine.Online;

/// <summary>
/// A named, typed value kept on a user or a room and broadcast to the room when set. A null value removes the
/// variable. Getters throw <see cref="DataKeyException"/> naming the variable when it holds another type.
/// </summary>
public abstract class NamedVariable
{
    private readonly DataObject _holder = new();

    protected NamedVariable(string name, bool value) : this(name) => _holder.PutBool(name, value);
    protected NamedVariable(string name, int value) : this(name) => _holder.PutInt(name, value);
    protected NamedVariable(string name, long value) : this(name) => _holder.PutLong(name, value);
    protected NamedVariable(string name, float value) : this(name) => _holder.PutFloat(name, value);
    protected NamedVariable(string name, double value) : this(name) => _holder.PutDouble(name, value);

    protected NamedVariable(string name, string? value) : this(name)
    {
        if (value is null) _holder.PutNull(name);
        else _holder.PutUtfString(name, value);
    }

    protected NamedVariable(string name, DataObject value) : this(name) => _holder.PutDataObject(name, value);

    private NamedVariable(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>Copies the value of entry <paramref name="index"/> of <paramref name="source"/>.</summary>
    private protected NamedVariable(string name, DataObject source, int index) : this(name)
    {
        ref readonly var e = ref source.EntryAt(index);
        _holder.Set(name, e.Type, e.Bits, e.Ref);
    }

    public string Name { get; }

    public DataType Type => _holder.TypeAt(0);

    public bool IsNull => Type == DataType.Null;

    /// <summary>Seen by the other members of the room (a private one only by its owner).</summary>
    public bool IsPublic { get; set; } = true;

    /// <summary>Kept when its owner leaves the room.</summary>
    public bool IsPersistent { get; set; }

    public bool GetBoolValue() => _holder.GetBool(Name);
    public int GetIntValue() => _holder.GetInt(Name);
    public long GetLongValue() => _holder.GetLong(Name);
    public float GetFloatValue() => _holder.GetFloat(Name);
    public double GetDoubleValue() => _holder.GetDouble(Name);
    public string GetStringValue() => _holder.GetUtfString(Name);
    public DataObject GetDataObjectValue() => _holder.GetDataObject(Name);

    public override string ToString() => _holder.ToString();

    /// <summary>The wire form: {"n": name, "v": value, "pub": bool, "per": bool}.</summary>
    public DataObject ToData()
    {
        var data = new DataObject().PutUtfString("n", Name);
        ref readonly var e = ref _holder.EntryAt(0);
        data.Set("v", e.Type, e.Bits, e.Ref);
        return data.PutBool("pub", IsPublic).PutBool("per", IsPersistent);
    }

    /// <summary>Reads the name, the index of "v" and the flags of a wire form; throws when they are not there.</summary>
    private protected static (string Name, int ValueIndex, bool IsPublic, bool IsPersistent) Read(DataObject data)
    {
        var name = data.GetUtfString("n");
        if (name.Length == 0) throw new WireFormatException("variable without a name");
        var index = -1;
        for (var i = 0; i < data.Count; i++)
            if (data.KeyAt(i) == "v") index = i;
        if (index < 0) throw new WireFormatException($"variable '{name}' without a value");
        if (data.TypeAt(index) == DataType.ObjectArray) throw new WireFormatException($"variable '{name}' holds an array");
        data.TryGetBool("pub", out var isPublic);
        data.TryGetBool("per", out var isPersistent);
        return (name, index, isPublic, isPersistent);
    }
}

public sealed class UserVariable : NamedVariable
{
    public UserVariable(string name, bool value) : base(name, value) { }
    public UserVariable(string name, int value) : base(name, value) { }
    public UserVariable(string name, long value) : base(name, value) { }
    public UserVariable(string name, float value) : base(name, value) { }
    public UserVariable(string name, double value) : base(name, value) { }
    public UserVariable(string name, string? value) : base(name, value) { }
    public UserVariable(string name, DataObject value) : base(name, value) { }

    private UserVariable(string name, DataObject source, int index) : base(name, source, index) { }

    /// <summary>Reads the wire form; throws <see cref="WireFormatException"/> or <see cref="DataKeyException"/> when malformed.</summary>
    public static UserVariable FromData(DataObject data)
    {
        var (name, index, isPublic, isPersistent) = Read(data);
        return new UserVariable(name, data, index) { IsPublic = isPublic, IsPersistent = isPersistent };
    }
}

public sealed class RoomVariable : NamedVariable
{
    public RoomVariable(string name, bool value) : base(name, value) { }
    public RoomVariable(string name, int value) : base(name, value) { }
    public RoomVariable(string name, long value) : base(name, value) { }
    public RoomVariable(string name, float value) : base(name, value) { }
    public RoomVariable(string name, double value) : base(name, value) { }
    public RoomVariable(string name, string? value) : base(name, value) { }
    public RoomVariable(string name, DataObject value) : base(name, value) { }

    private RoomVariable(string name, DataObject source, int index) : base(name, source, index) { }

    public static RoomVariable FromData(DataObject data)
    {
        var (name, index, isPublic, isPersistent) = Read(data);
        return new RoomVariable(name, data, index) { IsPublic = isPublic, IsPersistent = isPersistent };
    }
}

/// <summary>Variables in the order they were first set; setting a null value removes one.</summary>
internal sealed class VariableList<T> where T : NamedVariable
{
    private readonly List<T> _items = [];

    public IReadOnlyList<T> Items => _items;

    public T? Get(string name)
    {
        foreach (var v in _items)
            if (v.Name == name) return v;
        return null;
    }

    public void Set(T variable)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            if (_items[i].Name != variable.Name) continue;
            if (variable.IsNull) _items.RemoveAt(i);
            else _items[i] = variable;
            return;
        }
        if (!variable.IsNull) _items.Add(variable);
    }
}

/// <summary>A user as this client knows it: one object per id for as long as the client sees the user.</summary>
public sealed class RoomUser
{
    private readonly VariableList<UserVariable> _variables = new();

    internal RoomUser(int id, string name, bool isItMe)
    {
        Id = id;
        Name = name;
        IsItMe = isItMe;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Whether this is the user logged in through this client.</summary>
    public bool IsItMe { get; }

    public IReadOnlyList<UserVariable> Variables => _variables.Items;

    public UserVariable? GetVariable(string name) => _variables.Get(name);

    public bool ContainsVariable(string name) => _variables.Get(name) is not null;

    internal void SetVariable(UserVariable variable) => _variables.Set(variable);

    public override string ToString() => $"User {Id} '{Name}'";
}

/// <summary>A room as this client knows it; it changes only while the client processes its events.</summary>
public sealed class Room
{
    private readonly List<RoomUser> _users = [];
    private readonly VariableList<RoomVariable> _variables = new();

    internal Room(int id, string name)
    {
        Id = id;
        Name = name;
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The members in the order they joined.</summary>
    public IReadOnlyList<RoomUser> UserList => _users;

    public int UserCount => _users.Count;

    public RoomUser? GetUserById(int id)
    {
        foreach (var u in _users)
            if (u.Id == id) return u;
        return null;
    }

    public RoomUser? GetUserByName(string name)
    {
        foreach (var u in _users)
            if (u.Name == name) return u;
        return null;
    }

    public IReadOnlyList<RoomVariable> Variables => _variables.Items;

    public RoomVariable? GetVariable(string name) => _variables.Get(name);

    public bool ContainsVariable(string name) => _variables.Get(name) is not null;

    internal void AddUser(RoomUser user)
    {
        if (GetUserById(user.Id) is null) _users.Add(user);
    }

    internal RoomUser? RemoveUser(int id)
    {
        for (var i = 0; i < _users.Count; i++)
        {
            if (_users[i].Id != id) continue;
            var user = _users[i];
            _users.RemoveAt(i);
            return user;
        }
        return null;
    }

    internal void SetVariable(RoomVariable variable) => _variables.Set(variable);

    public override string ToString() => $"Room {Id} '{Name}'";
}
