using Quarnfell.Engine;

/// <summary>Holds the analytics application handle, which nothing sets; it does nothing when it wakes.</summary>
public sealed class FirebaseInit : Component
{
    public const string KEY_MSG_EVENT = "event";

    public object? app;
}
